using Engine.Core;
using Shell.UI;

namespace Shell.Tests.Widgets;

/// <summary>
/// A headless engine on a stepped clock of 1/32 s (exact in floats, so times land on the curves'
/// ends exactly) with a HUD component on an interface object.
/// </summary>
internal sealed class HudRig<T> : IDisposable where T : Component, new()
{
    public const double Step = 1.0 / 32.0;

    public HudRig()
    {
        Engine = new ShellEngine(step: Step);
        Holder = new SceneObject("HUD", rect: true);
        Hud = Holder.AddComponent<T>();
        // One frame first: the component starts, and real time is past zero.
        Engine.Runtime.RunFrame();
    }

    public ShellEngine Engine { get; }

    public SceneObject Holder { get; }

    public T Hud { get; }

    /// <summary>Runs frames that advance real time by the given seconds (a multiple of 1/32).</summary>
    public void Run(double seconds) => Engine.Runtime.RunFrames((int)Math.Round(seconds / Step));

    public void Dispose() => Engine.Dispose();
}
