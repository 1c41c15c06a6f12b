using System.Text;

namespace Engine.Diagnostics;

/// <summary>
/// What the leak sources found still alive: counts by kind and owner, in the order first seen.
/// The owner is a phrase that follows the count ("of 'Lobby'", "from Lobby/Chat.lua:42").
/// </summary>
public sealed class LeakTally
{
    private readonly List<(LeakKind Kind, string Owner)> _order = [];
    private readonly Dictionary<(LeakKind Kind, string Owner), int> _counts = [];

    /// <summary>True for a count of everything alive now rather than of what earlier runs left.</summary>
    public bool Live { get; init; }

    /// <summary>How many things were counted in all.</summary>
    public int Total { get; private set; }

    public bool IsEmpty => Total == 0;

    /// <summary>The entries as (kind, owner, count), in the order first seen.</summary>
    public IEnumerable<(LeakKind Kind, string Owner, int Count)> Entries => _order.Select(k => (k.Kind, k.Owner, _counts[k]));

    public void Add(LeakKind kind, string owner, int count = 1)
    {
        ArgumentNullException.ThrowIfNull(kind);
        if (count <= 0)
        {
            return;
        }
        var key = (kind, owner ?? "");
        if (_counts.TryGetValue(key, out var n))
        {
            _counts[key] = n + count;
        }
        else
        {
            _order.Add(key);
            _counts[key] = count;
        }
        Total += count;
    }

    /// <summary>"restart: nothing left behind", or "restart: left behind 3 asset handles of 'Lobby', 1 timer from Lobby/Chat.lua:42".</summary>
    public string Line(string prefix = "restart")
    {
        if (IsEmpty)
        {
            return prefix + ": nothing left behind";
        }
        var text = new StringBuilder(prefix).Append(": left behind ");
        var first = true;
        foreach (var (kind, owner, count) in Entries)
        {
            if (!first)
            {
                text.Append(", ");
            }
            first = false;
            text.Append(kind.Count(count));
            if (owner.Length > 0)
            {
                text.Append(' ').Append(owner);
            }
        }
        return text.ToString();
    }
}
