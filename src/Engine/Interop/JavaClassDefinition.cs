namespace Engine.Interop;

/// <summary>
/// A class on the "Java side", as the SDK layer registers it: static methods and static fields by
/// name. Each static method takes the call's arguments and returns a value (an
/// <see cref="IJavaObject"/> for objects) or null.
/// </summary>
public sealed class JavaClassDefinition(string name)
{
    private readonly Dictionary<string, Func<object?[], object?>> _methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object?>> _fields = new(StringComparer.Ordinal);

    public string Name { get; } = name;

    public JavaClassDefinition StaticMethod(string method, Func<object?[], object?> body)
    {
        _methods[method] = body;
        return this;
    }

    public JavaClassDefinition StaticField(string field, Func<object?> value)
    {
        _fields[field] = value;
        return this;
    }

    internal object? Invoke(string method, object?[] args) =>
        _methods.TryGetValue(method, out var body)
            ? body(args)
            : throw new JavaException("java.lang.NoSuchMethodError: no static method with name='" + method + "' in class " + Name);

    internal object? Read(string field) =>
        _fields.TryGetValue(field, out var value)
            ? value()
            : throw new JavaException("java.lang.NoSuchFieldError: no static field with name='" + field + "' in class " + Name);
}
