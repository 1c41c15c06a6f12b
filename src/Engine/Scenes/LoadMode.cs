namespace Engine.Scenes;

/// <summary>How a scene load treats the scenes already loaded. The numbers are seen by scripts.</summary>
public enum LoadMode
{
    /// <summary>Every loaded scene is replaced; only objects kept across loads survive.</summary>
    Single = 0,

    /// <summary>The scene is added beside the loaded ones.</summary>
    Additive = 1,
}
