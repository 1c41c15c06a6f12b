using Engine.Core;
using Engine.Scenes;

namespace Engine.Tests.Core;

[Collection("engine")]
public sealed class LifecycleTests : IDisposable
{
    private readonly EngineFixture _engine = new(step: 0.02);

    public LifecycleTests()
    {
        Recorder.Journal.Clear();
        Recorder.RecordUpdates = true;
    }

    public void Dispose() => _engine.Dispose();

    private static List<string> Take()
    {
        var copy = Recorder.Journal.ToList();
        Recorder.Journal.Clear();
        return copy;
    }

    [Fact]
    public void A_tree_goes_through_every_callback_in_order_across_activation_scene_load_and_destroy()
    {
        _engine.Runtime.SceneManager.Catalog.Add("Tree", """
            { "objects": [ { "name": "P", "components": [ { "type": "Recorder" } ],
                             "children": [ { "name": "C", "components": [ { "type": "Recorder" } ] } ] } ] }
            """);
        _engine.Runtime.SceneManager.LoadNow("Tree");
        Assert.Equal(["P:Created", "P:Enabled", "C:Created", "C:Enabled"], Take());

        _engine.Runtime.RunFrame();
        Assert.Equal(["P:FirstFrame", "C:FirstFrame", "P:Physics", "C:Physics", "P:Frame", "C:Frame", "P:AfterFrame", "C:AfterFrame"], Take());

        Recorder.RecordUpdates = false;
        var parent = SceneObject.Find("P")!;
        parent.SetActive(false);
        Assert.Equal(["P:Disabled", "C:Disabled"], Take());
        parent.SetActive(true);
        Assert.Equal(["P:Enabled", "C:Enabled"], Take());

        // A single-mode load replaces the scene: everything not kept is disabled and destroyed, children first.
        _engine.Runtime.SceneManager.Catalog.Add("Empty", """{ "objects": [] }""");
        _engine.Runtime.SceneManager.LoadAsync("Empty");
        Assert.Empty(Take());
        _engine.Runtime.RunFrame();
        Assert.Equal(["C:Disabled", "C:Destroyed", "P:Disabled", "P:Destroyed"], Take());
        Assert.True(EngineObject.IsNull(parent));
    }

    [Fact]
    public void Objects_created_inactive_are_created_at_first_activation_and_start_before_their_first_update()
    {
        var obj = new SceneObject("Late");
        obj.SetActive(false);
        obj.AddComponent<Recorder>();
        Assert.Empty(Take());
        _engine.Runtime.RunFrame();
        Assert.Empty(Take());
        obj.SetActive(true);
        Assert.Equal(["Late:Created", "Late:Enabled"], Take());
        _engine.Runtime.RunFrame();
        Assert.Equal("Late:FirstFrame", Take()[0]);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_the_object_then_equals_null()
    {
        var obj = new SceneObject("Doomed");
        var rec = obj.AddComponent<Recorder>();
        var child = new SceneObject("Child");
        child.Transform.SetParent(obj.Transform);
        child.AddComponent<Recorder>();
        Recorder.RecordUpdates = false;
        _engine.Runtime.RunFrame();
        Take();

        SceneObject.Destroy(obj);
        Assert.False(EngineObject.IsNull(obj));
        Assert.Same(obj, SceneObject.Find("Doomed"));
        _engine.Runtime.RunFrame();
        Assert.Equal(["Child:Disabled", "Child:Destroyed", "Doomed:Disabled", "Doomed:Destroyed"], Take());
        Assert.True(EngineObject.IsNull(obj));
        Assert.True(EngineObject.IsNull(rec));
        Assert.True(EngineObject.AreEqual(rec, null));
        Assert.Null(SceneObject.Find("Doomed"));
        Assert.Null(SceneObject.Find("Child"));
    }

    [Fact]
    public void A_component_disabled_before_its_first_frame_starts_only_when_enabled_again()
    {
        var obj = new SceneObject("Shy");
        var rec = obj.AddComponent<Recorder>();
        rec.Enabled = false;
        Recorder.RecordUpdates = false;
        _engine.Runtime.RunFrames(3);
        Assert.Equal(["Shy:Created", "Shy:Enabled", "Shy:Disabled"], Take());
        rec.Enabled = true;
        _engine.Runtime.RunFrame();
        Assert.Equal(["Shy:Enabled", "Shy:FirstFrame"], Take());
    }

    [Fact]
    public void Physics_steps_follow_the_fixed_rate_not_the_frame_rate_and_catch_up_is_bounded()
    {
        _engine.Dispose();
        using var engine = new EngineFixture(step: 1.0 / 60.0);
        var counter = new SceneObject("Counter").AddComponent<StepCounter>();
        engine.Runtime.RunFrames(60);
        Assert.Equal(60, counter.Frames);
        Assert.InRange(counter.Steps, 49, 50);
    }

    [Fact]
    public void Find_by_name_path_and_component_type()
    {
        _engine.Runtime.SceneManager.Catalog.Add("Find", """
            { "objects": [
              { "name": "UIRoot", "children": [ { "name": "Canvas", "children": [ { "name": "Button", "components": [ { "type": "Recorder" } ] } ] } ] },
              { "name": "Hidden", "active": false, "components": [ { "type": "StepCounter" } ] } ] }
            """);
        _engine.Runtime.SceneManager.LoadNow("Find");
        Assert.Equal("Button", SceneObject.Find("Button")!.Name);
        Assert.Same(SceneObject.Find("Button"), SceneObject.Find("UIRoot/Canvas/Button"));
        Assert.Null(SceneObject.Find("Canvas/Button"));
        Assert.Null(SceneObject.Find("Hidden"));
        Assert.Equal("Button", SceneObject.FindComponent<Recorder>()!.Name);
        Assert.Null(SceneObject.FindComponent<StepCounter>());
        Assert.NotNull(SceneObject.FindComponent<StepCounter>(includeInactive: true));
    }

    [Fact]
    public void Clone_copies_the_tree_and_redirects_inner_references_but_keeps_outer_ones()
    {
        var outside = new SceneObject("Outside").AddComponent<Recorder>();
        var root = new SceneObject("Root");
        var a = root.AddComponent<Recorder>();
        var child = new SceneObject("Kid");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new System.Numerics.Vector3(3, 4, 0);
        var b = child.AddComponent<Recorder>();
        a.Other = b;
        b.Other = outside;
        Take();

        var copy = SceneObject.Clone(root);
        Assert.Equal("Root(Clone)", copy.Name);
        var ca = copy.GetComponent<Recorder>()!;
        var cb = copy.Transform.Find("Kid")!.SceneObject.GetComponent<Recorder>()!;
        Assert.NotSame(a, ca);
        Assert.Same(cb, ca.Other);
        Assert.Same(outside, cb.Other);
        Assert.Equal(new System.Numerics.Vector3(3, 4, 0), cb.Transform.LocalPosition);
        Assert.Equal(["Root(Clone):Created", "Root(Clone):Enabled", "Kid:Created", "Kid:Enabled"], Take());
    }

    [Fact]
    public void Objects_kept_across_loads_survive_a_single_load_and_additive_loads_keep_the_rest()
    {
        var catalog = _engine.Runtime.SceneManager.Catalog;
        catalog.Add("A", """{ "objects": [ { "name": "Keep" }, { "name": "Drop" } ] }""");
        catalog.Add("B", """{ "objects": [ { "name": "FromB" } ] }""");
        catalog.Add("C", """{ "objects": [ { "name": "FromC" } ] }""");
        _engine.Runtime.SceneManager.LoadNow("A");
        SceneObject.KeepAcrossLoads(SceneObject.Find("Keep")!);
        var loaded = new List<(string, LoadMode)>();
        _engine.Runtime.SceneManager.SceneLoaded += (s, m) => loaded.Add((s.Name, m));

        var op = Scenes.Scenes.LoadAsync("B");
        Assert.False(op.IsDone);
        _engine.Runtime.RunFrame();
        Assert.True(op.Succeeded);
        Assert.NotNull(SceneObject.Find("Keep"));
        Assert.Null(SceneObject.Find("Drop"));

        Scenes.Scenes.LoadAsync("C", LoadMode.Additive);
        _engine.Runtime.RunFrame();
        Assert.NotNull(SceneObject.Find("FromB"));
        Assert.NotNull(SceneObject.Find("FromC"));
        Assert.Equal([("B", LoadMode.Single), ("C", LoadMode.Additive)], loaded);

        var missing = Scenes.Scenes.LoadAsync("Nope");
        _engine.Runtime.RunFrame();
        Assert.True(missing.IsDone);
        Assert.Contains("Nope", missing.Error);
        Assert.NotNull(SceneObject.Find("FromB"));
    }
}

public sealed class StepCounter : Component
{
    public int Steps;
    public int Frames;

    protected override void OnPhysicsStep() => Steps++;

    protected override void OnFrame() => Frames++;
}
