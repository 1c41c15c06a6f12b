using System.Reflection;
using Engine.Core;
using Shell.App;

namespace Shell.Tests.Widgets;

/// <summary>
/// A disabled <see cref="Main"/> given to <see cref="Provider"/> as its routine starter: it runs
/// routines but never starts the start-up chain. Main's creation clears the editor flag, which is
/// put back when the host goes.
/// </summary>
internal sealed class RoutineHost : IDisposable
{
    private static readonly FieldInfo _isEditor = typeof(Main).GetField("isEditor", BindingFlags.Static | BindingFlags.NonPublic)!;
    private readonly object? _savedEditor = _isEditor.GetValue(null);
    private readonly Main? _savedStarter = Provider.RoutineStarter;

    public RoutineHost()
    {
        Main = new SceneObject("GameEnter").AddComponent<Main>();
        Main.Enabled = false;
        Provider.RoutineStarter = Main;
    }

    public Main Main { get; }

    public void Dispose()
    {
        Provider.RoutineStarter = _savedStarter;
        _isEditor.SetValue(null, _savedEditor);
    }
}
