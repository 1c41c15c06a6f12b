using Engine.Routines;

namespace Engine.Scenes;

/// <summary>A scene load in progress; done once the scene's objects exist and have been created.</summary>
public sealed class SceneLoadOperation : Operation
{
    internal SceneLoadOperation(string name, LoadMode mode)
    {
        SceneName = name;
        Mode = mode;
    }

    public string SceneName { get; }

    public LoadMode Mode { get; }

    /// <summary>The loaded scene, once done (null when the load failed).</summary>
    public Scene? Scene { get; internal set; }
}
