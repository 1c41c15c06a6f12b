using Engine.Core;
using Engine.Runtime;

namespace Engine.Tweening;

/// <summary>Drives the tweens from the frame loop, on a hidden object kept across scene loads.</summary>
internal sealed class TweenDriver : Component
{
    private static TweenDriver? _instance;

    public static void Ensure()
    {
        if (!EngineObject.IsNull(_instance))
        {
            return;
        }
        var obj = new SceneObject("[Tweens]");
        SceneObject.KeepAcrossLoads(obj);
        // The engine's own, for the life of the run: no game leaves it behind.
        Diagnostics.LeakSources.Exempt(obj);
        _instance = obj.AddComponent<TweenDriver>();
    }

    protected override void OnFrame() => Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }
}
