namespace Shell.Resources;

/// <summary>How much of an owner a release frees.</summary>
public enum ReleaseType
{
    /// <summary>Everything of the owner.</summary>
    release = 1,

    /// <summary>Everything but the owner's interface instances.</summary>
    clear = 2,
}
