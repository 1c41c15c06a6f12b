using Engine.Runtime;

namespace Engine.Scenes;

/// <summary>Scene loading for the running engine (see <see cref="SceneCollection"/>).</summary>
public static class Scenes
{
    public static SceneLoadOperation LoadAsync(string name, LoadMode mode = LoadMode.Single) =>
        EngineRuntime.Current.SceneManager.LoadAsync(name, mode);

    public static Scene ActiveScene => EngineRuntime.Current.SceneManager.ActiveScene;

    public static IReadOnlyList<Scene> LoadedScenes => EngineRuntime.Current.SceneManager.LoadedScenes;

    public static event Action<Scene, LoadMode> SceneLoaded
    {
        add => EngineRuntime.Current.SceneManager.SceneLoaded += value;
        remove
        {
            if (EngineRuntime.CurrentOrNull is { } r)
            {
                r.SceneManager.SceneLoaded -= value;
            }
        }
    }
}
