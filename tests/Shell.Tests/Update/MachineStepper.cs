using Engine.Core;
using Shell.Startup;

namespace Shell.Tests.Update;

/// <summary>Steps the procedure machine each physics step, as Main does (Main itself stays idle in these tests).</summary>
public sealed class MachineStepper : Component
{
    protected override void OnPhysicsStep() => ProcedureMgr.Instance.OnUpdate();
}
