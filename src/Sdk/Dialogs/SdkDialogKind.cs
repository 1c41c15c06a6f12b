namespace Sdk.Dialogs;

/// <summary>The dialogs the SDK stand-ins put in front of the player.</summary>
public enum SdkDialogKind
{
    Privacy,
    Login,
    Payment,
    Exit,
}
