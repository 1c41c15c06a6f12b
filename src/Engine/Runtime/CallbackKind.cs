namespace Engine.Runtime;

/// <summary>The callbacks the frame loop keeps a list of live components for, one list per kind.</summary>
internal enum CallbackKind
{
    /// <summary><c>OnPhysicsStep</c>.</summary>
    PhysicsStep,

    /// <summary><c>OnFrame</c>.</summary>
    Frame,

    /// <summary><c>OnAfterFrame</c>.</summary>
    AfterFrame,

    /// <summary>Components that draw themselves (<see cref="Rendering.IRenderable"/>).</summary>
    Render,

    /// <summary>Focus, pause and quit notices.</summary>
    Notice,
}
