using System.Numerics;
using Engine.Core;
using Engine.Physics2D;
using Engine.Runtime;

namespace Physics.Bench;

/// <summary>
/// The same scene through the engine: scene objects with a body and a circle collider, a fixed
/// floor, a headless run whose frames are one 50 Hz physics step each.
/// </summary>
internal sealed class EngineScene : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("physics-bench-").FullName;
    private readonly SceneObject? _last;

    public EngineScene(bool withBodies = true)
    {
        Runtime = new EngineRuntime(new EngineOptions
        {
            Headless = true,
            Backend = new Engine.Rendering.NullBackend(),
            FixedFrameStep = Scene.Step,
            PersistentDataPath = _folder,
            DataPath = _folder,
            LogToFile = false,
        });
        Engine.Diagnostics.Log.ConsoleOutput = false;
        Engine.Physics2D.Physics2DSettings.Gravity = new Vector2(0, Scene.Gravity);
        if (!withBodies)
        {
            return;
        }
        var floor = new SceneObject("floor");
        floor.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(Scene.FloorWidth, 1);
        for (var i = 0; i < Scene.Circles; i++)
        {
            var obj = new SceneObject("circle" + i);
            var (x, y) = Scene.Start(i);
            obj.Transform.LocalPosition = new Vector3(x, y, 0);
            obj.AddComponent<Body2D>();
            obj.AddComponent<CircleCollider2D>().Radius = Scene.Radius;
            _last = obj;
        }
    }

    public EngineRuntime Runtime { get; }

    public void Step() => Runtime.RunFrame();

    public (double X, double Y) LastCircle => _last is null ? default : (_last.Transform.Position.X, _last.Transform.Position.Y);

    public void Dispose()
    {
        Runtime.Dispose();
        Engine.Diagnostics.Log.Reset();
        Directory.Delete(_folder, recursive: true);
    }
}
