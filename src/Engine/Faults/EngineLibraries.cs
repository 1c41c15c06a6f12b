using Engine.Physics2D.Native;

namespace Engine.Faults;

/// <summary>
/// The engine's native libraries that would otherwise load on first use (Chipmunk2D with the first
/// physics body): loaded here at start, so a missing or damaged one stops the program before the
/// player has waited for anything, with the library named, instead of failing in the middle of a scene.
/// </summary>
public static class EngineLibraries
{
    /// <summary>Loads them; throws what the loader throws (<see cref="DllNotFoundException"/> and the like).</summary>
    public static void Load()
    {
        // A body made and freed: the cheapest call that binds the library.
        Chipmunk.cpBodyFree(Chipmunk.cpBodyNewStatic());
    }
}
