namespace Packer;

/// <summary>How far a pack run is: a stage name and the bundles written of all.</summary>
public sealed record PackProgress(string Stage, int Done, int Total);
