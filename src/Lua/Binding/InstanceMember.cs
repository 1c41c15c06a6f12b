namespace Lua.Binding;

/// <summary>What the native <c>__index</c> and <c>__newindex</c> of a class find under a member name.</summary>
internal sealed class InstanceMember(string name)
{
    public string Name { get; } = name;

    /// <summary>Reads a field or property: the object at 1; pushes the value.</summary>
    public Invoker? Getter { get; set; }

    /// <summary>Writes a field or property: the object at 1, the value at 3 (as <c>__newindex</c> has them).</summary>
    public Invoker? Setter { get; set; }

    /// <summary>The type of the field or property (names what a bad value should have been).</summary>
    public Type? ValueType { get; set; }

    /// <summary>Registry reference of the method's Lua function (wrapped to raise its errors); 0 for a field or property.</summary>
    public int MethodRef { get; set; }
}
