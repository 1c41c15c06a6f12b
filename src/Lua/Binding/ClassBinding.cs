namespace Lua.Binding;

/// <summary>An exported C# type in one state: its class record in Lua and the metatable of its userdata.</summary>
public sealed class ClassBinding
{
    internal ClassBinding(Type type, string name, ClassBinding? baseBinding, int recordRef, int metatableRef)
    {
        Type = type;
        Name = name;
        Base = baseBinding;
        RecordRef = recordRef;
        MetatableRef = metatableRef;
        Index = baseBinding is null ? [] : new Dictionary<nint, InstanceMember>(baseBinding.Index);
        IndexGet = baseBinding?.IndexGet;
        IndexSet = baseBinding?.IndexSet;
    }

    public Type Type { get; }

    /// <summary>The class's script name ("SceneObject", "List_string").</summary>
    public string Name { get; }

    /// <summary>The global paths the class table is published under (none for a base class registered only as a base).</summary>
    public IReadOnlyList<string> Paths => _paths;

    public ClassBinding? Base { get; }

    /// <summary>Members exported, by script name (for documentation and tests).</summary>
    public IReadOnlyCollection<string> Members => _members;

    internal int RecordRef { get; }

    /// <summary>Instance members by the address of their interned name in this state (base members included).</summary>
    internal Dictionary<nint, InstanceMember> Index { get; }

    /// <summary>A small direct-mapped cache in front of <see cref="Index"/>: slot by name address.</summary>
    private readonly (nint Key, InstanceMember? Member)[] _recent = new (nint, InstanceMember?)[32];

    /// <summary>The member under an interned name address, or null.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal InstanceMember? FindMember(nint key)
    {
        ref var slot = ref _recent[(int)(key >> 4) & 31];
        if (slot.Key == key)
        {
            return slot.Member;
        }
        return FindSlow(key, ref slot);
    }

    private InstanceMember? FindSlow(nint key, ref (nint Key, InstanceMember? Member) slot)
    {
        if (!Index.TryGetValue(key, out var member))
        {
            // Misses are not cached: a name that is no member may be interned later at another address's slot.
            return null;
        }
        slot = (key, member);
        return member;
    }

    /// <summary>The indexer getter (<c>this[key]</c>) for number keys: reads the object at 1 and the key at 2.</summary>
    internal Invoker? IndexGet { get; set; }

    /// <summary>The indexer setter for number keys: the object at 1, the key at 2, the value at 3.</summary>
    internal Invoker? IndexSet { get; set; }

    internal int MetatableRef { get; }

    internal readonly List<string> _paths = [];

    internal readonly SortedSet<string> _members = new(StringComparer.Ordinal);

    /// <summary>
    /// The C# members behind each exported name: the field or property, the overloads that
    /// compiled, the constructors under "New" (for documentation; never read by a call).
    /// </summary>
    public IReadOnlyDictionary<string, List<System.Reflection.MemberInfo>> Sources => _sources;

    internal readonly Dictionary<string, List<System.Reflection.MemberInfo>> _sources = new(StringComparer.Ordinal);

    internal void AddSources(string name, IEnumerable<System.Reflection.MemberInfo?> members)
    {
        if (!_sources.TryGetValue(name, out var list))
        {
            _sources[name] = list = [];
        }
        list.AddRange(members.OfType<System.Reflection.MemberInfo>());
    }

    public override string ToString() => Name + " (" + Type.FullName + ")";
}
