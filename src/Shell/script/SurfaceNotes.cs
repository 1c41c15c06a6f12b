using Engine.Tweening;
using Engine.UI;
using Shell.Resources;

namespace Shell.Script;

/// <summary>
/// What a member's type cannot say: the meaning of −1 and similar special values, shown beside
/// the signature in the guide and the editor. A note names a member by its class and script name;
/// a generic class stands for all of its exported forms (every <c>List_…</c>).
/// </summary>
public static class SurfaceNotes
{
    private const string NotFound = "−1 when there is none";
    private const string NoOpinion = "−1: not set, the layout takes the other elements' size";

    private static readonly Dictionary<(Type Type, string Name), string> _notes = new()
    {
        [(typeof(Tween), "SetLoops")] = "loops −1 repeats forever; 0 is one",
        [(typeof(Tween), "Loops")] = "−1 repeats forever",
        [(typeof(LayoutElement), "MinWidth")] = NoOpinion,
        [(typeof(LayoutElement), "MinHeight")] = NoOpinion,
        [(typeof(LayoutElement), "PreferredWidth")] = NoOpinion,
        [(typeof(LayoutElement), "PreferredHeight")] = NoOpinion,
        [(typeof(LayoutElement), "FlexibleWidth")] = NoOpinion,
        [(typeof(LayoutElement), "FlexibleHeight")] = NoOpinion,
        [(typeof(TextLabel), "FindLinkAt")] = "the link's index, " + NotFound,
        [(typeof(TextLabel), "FindLinkAtLocal")] = "the link's index, " + NotFound,
        [(typeof(PointerEventData), "PointerId")] = "−1, −2, −3 the mouse's left, right and middle buttons; 0 and up touches",
        [(typeof(UI.HUDText), "Comparison")] = "−1 when a starts moving before b, 1 after, 0 together",
        [(typeof(UI.HUDImage), "Comparison")] = "−1 when a starts moving before b, 1 after, 0 together",
        [(typeof(PoolManager), "GetObjectFromPool")] = "autoCreate must be 0: a pool is made with InitPool",
        [(typeof(List<>), "IndexOf")] = NotFound,
        [(typeof(List<>), "LastIndexOf")] = NotFound,
        [(typeof(List<>), "FindIndex")] = NotFound,
        [(typeof(List<>), "FindLastIndex")] = NotFound,
        [(typeof(List<>), "BinarySearch")] = "the index, or a negative number: the bitwise complement of where the item would go",
        [(typeof(string), "IndexOf")] = NotFound + " (0-based)",
        [(typeof(string), "LastIndexOf")] = NotFound + " (0-based)",
        [(typeof(string), "IndexOfAny")] = NotFound + " (0-based)",
        [(typeof(string), "LastIndexOfAny")] = NotFound + " (0-based)",
        [(typeof(Array), "IndexOf")] = NotFound,
        [(typeof(Array), "LastIndexOf")] = NotFound,
    };

    /// <summary>Every note's class and member (a test holds each to a member the scripts have).</summary>
    public static IEnumerable<(Type Type, string Name)> Keys => _notes.Keys;

    /// <summary>The note on a member of a class, or null.</summary>
    public static string? For(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (_notes.TryGetValue((type, name), out var note))
        {
            return note;
        }
        return type.IsGenericType && _notes.TryGetValue((type.GetGenericTypeDefinition(), name), out note) ? note : null;
    }
}
