namespace Sdk;

/// <summary>How the stand-ins answer one kind of request: by asking the player in a dialog, or at once.</summary>
public enum SdkAnswer
{
    /// <summary>Show the dialog and wait for the player.</summary>
    Ask,
    Agree,
    Refuse,
    /// <summary>Log in with the scripted account name.</summary>
    Auto,
    Success,
    Fail,
    Cancel,
    Confirm,
}
