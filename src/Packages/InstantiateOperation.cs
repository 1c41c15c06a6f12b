using Engine.Core;
using Engine.Routines;

namespace Packages;

/// <summary>The creation of a scene object from a loaded template; done at the next pump.</summary>
public sealed class InstantiateOperation : Operation
{
    internal InstantiateOperation()
    {
    }

    /// <summary>The new object, once succeeded.</summary>
    public SceneObject? Result { get; internal set; }
}
