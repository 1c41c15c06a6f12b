namespace Desktop.Tests;

/// <summary>What one edition's run printed, and why it did not run to its end when it did not.</summary>
public sealed record EditionRun(string Edition, string? Failure, IReadOnlyList<string> Lines)
{
    public override string ToString() => Edition + (Failure is null ? "" : ": " + Failure) + "\nlog:\n" + string.Join("\n", Lines);
}
