using System.Collections;
using System.Text;
using Engine.Core;
using Engine.Routines;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Tests.Core;

[Collection("engine")]
public sealed class MainThreadCheckTests : IDisposable
{
    private readonly EngineFixture _engine = new();
    private readonly SceneObject _owner;
    private readonly SceneObject _first;
    private readonly SceneObject _second;
    private readonly Probe _probe;
    private readonly Routine _routine;

    public MainThreadCheckTests()
    {
        _engine.Runtime.SceneManager.Catalog.Add("Other", """{ "objects": [ { "name": "Loaded" } ] }""");
        _owner = new SceneObject("Owner");
        _probe = _owner.AddComponent<Probe>();
        _first = new SceneObject("First");
        _first.Transform.SetParent(_owner.Transform);
        _second = new SceneObject("Second");
        _second.Transform.SetParent(_owner.Transform);
        _routine = _probe.StartRoutine(Forever());
    }

    public void Dispose() => _engine.Dispose();

    private sealed class Probe : Component
    {
    }

    private static IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }

    public static TheoryData<string> Operations =>
    [
        "new SceneObject", "SetActive", "AddComponent", "Destroy", "DestroyNow", "Clone", "KeepAcrossLoads",
        "Enabled setter", "StartRoutine", "StopRoutine", "StopAllRoutines", "Routine.Stop",
        "SetParent", "SetSiblingIndex", "LoadAsync", "LoadNow", "LayoutReader.Build",
    ];

    private Action Operation(string name) => name switch
    {
        "new SceneObject" => () => _ = new SceneObject("Stray"),
        "SetActive" => () => _first.SetActive(false),
        "AddComponent" => () => _first.AddComponent<Probe>(),
        "Destroy" => () => SceneObject.Destroy(_first),
        "DestroyNow" => () => SceneObject.DestroyNow(_probe),
        "Clone" => () => SceneObject.Clone(_first),
        "KeepAcrossLoads" => () => SceneObject.KeepAcrossLoads(_owner),
        "Enabled setter" => () => _probe.Enabled = false,
        "StartRoutine" => () => _probe.StartRoutine(Forever()),
        "StopRoutine" => () => _probe.StopRoutine(_routine),
        "StopAllRoutines" => () => _probe.StopAllRoutines(),
        "Routine.Stop" => () => _routine.Stop(),
        "SetParent" => () => _first.Transform.SetParent(null),
        "SetSiblingIndex" => () => _second.Transform.SetAsFirstSibling(),
        "LoadAsync" => () => _engine.Runtime.SceneManager.LoadAsync("Other", LoadMode.Additive),
        "LoadNow" => () => _engine.Runtime.SceneManager.LoadNow("Other", LoadMode.Additive),
        "LayoutReader.Build" => () => LayoutReader.Build("""{ "objects": [ { "name": "Built" } ] }"""),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>Runs the call on a pool thread (never inlined into this one) and returns what it threw.</summary>
    private static T OnPoolThread<T>(Func<T> call)
    {
        var caller = Environment.CurrentManagedThreadId;
        T result = default!;
        var elsewhere = false;
        using var done = new ManualResetEventSlim();
        ThreadPool.QueueUserWorkItem(_ =>
        {
            elsewhere = Thread.CurrentThread.IsThreadPoolThread && Environment.CurrentManagedThreadId != caller;
            result = call();
            done.Set();
        });
        done.Wait();
        Assert.True(elsewhere);
        return result;
    }

    /// <summary>The scene tree and the routines after a frame (so that queued destroys and loads show).</summary>
    private string Snapshot()
    {
        _engine.Runtime.RunFrame();
        var text = new StringBuilder();
        void Dump(SceneObject obj)
        {
            text.Append(obj.Name).Append(obj.ActiveSelf ? "" : "(off)").Append('[');
            foreach (var c in obj.Components)
            {
                text.Append(c.GetType().Name).Append(c.Enabled ? " " : "(off) ");
            }
            text.Append("]{");
            foreach (var child in obj.Transform.Children)
            {
                Dump(child.SceneObject);
            }
            text.Append('}');
        }
        foreach (var scene in _engine.Runtime.SceneManager.LoadedScenes.Prepend(_engine.Runtime.SceneManager.PersistentScene))
        {
            text.Append(scene.Name).Append(':');
            foreach (var root in scene.RootObjects)
            {
                Dump(root);
            }
            text.Append(';');
        }
        return text.Append(" routines ").Append(_engine.Runtime.Routines.RunningCount).Append(_routine.IsDone ? " done" : "").ToString();
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void A_scene_change_from_a_pool_thread_throws_naming_the_operation_and_changes_nothing(string operation)
    {
        var act = Operation(operation);
        var before = Snapshot();

        var error = OnPoolThread(() => Record.Exception(act));

        var refused = Assert.IsType<InvalidOperationException>(error);
        Assert.Equal(operation + " called off the main thread", refused.Message);
        Assert.Equal(before, Snapshot());
        // The same call on the main thread goes through and shows in the snapshot.
        act();
        Assert.NotEqual(before, Snapshot());
    }

    [Fact]
    public void A_pool_thread_reads_the_scene_and_posts_its_changes_to_the_main_thread()
    {
        var seen = OnPoolThread(() =>
        {
            var name = _owner.GetComponent<Probe>()!.Name;
            MainThread.Post(() => _first.SetActive(false));
            return name;
        });

        Assert.Equal("Owner", seen);
        Assert.True(_first.ActiveSelf);
        _engine.Runtime.RunFrame();
        Assert.False(_first.ActiveSelf);
    }
}
