using Engine.Core;

namespace Packages.Threading;

/// <summary>
/// The package manager's component on a kept-across-loads object: each frame it drains
/// <see cref="MainThreadQueue"/> and ticks the running operations, before the routines of that
/// frame resume.
/// </summary>
public sealed class PackagePump : Component
{
    internal static event Action? Tick;

    protected override void OnFrame()
    {
        MainThreadQueue.Drain();
        Tick?.Invoke();
    }
}
