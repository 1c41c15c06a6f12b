using Engine.Core;

namespace Engine.Tests.Core;

[Collection("engine")]
public sealed class ComponentPhaseTests : IDisposable
{
    private readonly EngineFixture _engine = new(step: 0.02);

    public ComponentPhaseTests()
    {
        Recorder.Journal.Clear();
        Recorder.RecordUpdates = false;
    }

    public void Dispose()
    {
        Recorder.RecordUpdates = true;
        _engine.Dispose();
    }

    private sealed class Plain : Component
    {
        protected override void OnFrame()
        {
        }
    }

    [Fact]
    public void A_component_walks_the_documented_phases_and_the_live_flag_moves_on_its_own()
    {
        var obj = new SceneObject("Walker");
        obj.SetActive(false);
        var rec = obj.AddComponent<Recorder>();
        var steps = new List<string>();
        void Note(string when) => steps.Add(when + ": " + rec.Phase + (rec.Live ? " live" : ""));

        Note("added to an inactive object");
        obj.SetActive(true);
        Note("activated");
        rec.Enabled = false;
        Note("disabled before its first frame");
        _engine.Runtime.RunFrame();
        Note("the queue ran");
        rec.Enabled = true;
        Note("enabled");
        _engine.Runtime.RunFrame();
        Note("a frame");
        obj.SetActive(false);
        Note("deactivated");
        SceneObject.Destroy(rec);
        _engine.Runtime.RunFrame();
        Note("destroyed");

        Assert.Equal(
        [
            "added to an inactive object: Added",
            "activated: StartQueued live",
            "disabled before its first frame: StartQueued",
            "the queue ran: Created",
            "enabled: StartQueued live",
            "a frame: Started live",
            "deactivated: Started",
            "destroyed: Destroyed",
        ], steps);
        Assert.True(rec.IsDestroyed);
        Assert.Equal(["Walker:Created", "Walker:Enabled", "Walker:Disabled", "Walker:Enabled", "Walker:FirstFrame", "Walker:Disabled", "Walker:Destroyed"], Recorder.Journal);
    }

    [Fact]
    public void A_build_defers_creation_and_a_type_without_a_first_frame_starts_when_it_goes_live()
    {
        _engine.Runtime.BeginBatch();
        var plain = new SceneObject("Built").AddComponent<Plain>();
        Assert.Equal(ComponentPhase.Deferred, plain.Phase);
        _engine.Runtime.EndBatch();
        Assert.Equal(ComponentPhase.Started, plain.Phase);
        Assert.True(plain.Live);
    }
}
