namespace Desktop.Tests;

/// <summary>Tests that run the program in this process share this collection: one engine run at a time.</summary>
[CollectionDefinition("desktop", DisableParallelization = true)]
public sealed class DesktopCollection
{
}
