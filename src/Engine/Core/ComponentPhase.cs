namespace Engine.Core;

/// <summary>
/// Where a component is in its life. It only moves down this list, except that a component queued
/// for its first frame goes back to <see cref="Created"/> when it is no longer live once the queue
/// is run. Whether it is live (enabled, on an active object, taking callbacks) is a separate flag
/// that can change any number of times between <see cref="Created"/> and <see cref="Destroyed"/>.
/// </summary>
internal enum ComponentPhase
{
    /// <summary>On an object that has not been active in the hierarchy yet; created when it first is.</summary>
    Added,

    /// <summary>Added while a layout, scene or clone is being built; created when the build ends, parents first.</summary>
    Deferred,

    /// <summary><c>OnCreated</c> has run; it has not been live since, so <c>OnFirstFrame</c> is neither queued nor run.</summary>
    Created,

    /// <summary>Became live and waits for <c>OnFirstFrame</c> at the next start point of the frame.</summary>
    StartQueued,

    /// <summary><c>OnFirstFrame</c> has run (or the type has none): it takes updates whenever it is live.</summary>
    Started,

    /// <summary>Destroyed (<c>OnDestroyed</c> ran if it had been created); no callback runs again.</summary>
    Destroyed,
}
