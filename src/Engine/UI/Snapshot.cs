namespace Engine.UI;

/// <summary>
/// Reused arrays for copies of lists that the callbacks they lead to may change while the copy is
/// walked (every frame: the canvases, the layout nodes, an object's components for an event, a
/// control event's listeners). One array per nesting level, so a copy taken inside another's walk
/// (an event sent from an event handler) gets its own. Each copy is given back cleared, so nothing
/// stays reachable through it.
/// </summary>
internal static class Snapshot<T> where T : class
{
    // Per thread: the engine runs on one, but the few tests without an engine run may not.
    [ThreadStatic] private static T[]?[]? _levels;
    [ThreadStatic] private static int _depth;

    /// <summary>A copy of the list in a reused array (its first list.Count items); give it back with <see cref="Return"/>.</summary>
    public static T[] Take(IReadOnlyList<T> list)
    {
        var count = list.Count;
        var levels = _levels ??= new T[]?[4];
        if (_depth == levels.Length)
        {
            Array.Resize(ref levels, levels.Length * 2);
            _levels = levels;
        }
        var array = levels[_depth];
        if (array is null || array.Length < count)
        {
            array = new T[Math.Max(8, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)count))];
            levels[_depth] = array;
        }
        _depth++;
        if (list is List<T> concrete)
        {
            concrete.CopyTo(array);
        }
        else
        {
            for (var i = 0; i < count; i++)
            {
                array[i] = list[i];
            }
        }
        return array;
    }

    /// <summary>Gives back the copy last taken, clearing its first <paramref name="count"/> items.</summary>
    public static void Return(T[] array, int count)
    {
        Array.Clear(array, 0, count);
        _depth--;
    }
}
