namespace Engine.Interop;

/// <summary>A handle on a Java class, found by its name; static calls and fields.</summary>
public sealed class JavaClass : IDisposable
{
    private JavaClassDefinition? _definition;

    /// <summary>Opens the class; throws <see cref="JavaException"/> when no class has that name.</summary>
    public JavaClass(string className)
    {
        _definition = JavaRegistry.Find(className);
    }

    public string Name => Definition.Name;

    private JavaClassDefinition Definition => _definition ?? throw new ObjectDisposedException(nameof(JavaClass));

    public T CallStatic<T>(string method, params object?[] args) => JavaValues.As<T>(Definition.Invoke(method, args), method);

    public void CallStatic(string method, params object?[] args) => Definition.Invoke(method, args);

    /// <summary>A static method's object result wrapped as a <see cref="JavaObject"/>.</summary>
    public JavaObject? CallStaticObject(string method, params object?[] args) => JavaObject.Wrap(Definition.Invoke(method, args));

    public T GetStatic<T>(string field) => JavaValues.As<T>(Definition.Read(field), field);

    public JavaObject? GetStaticObject(string field) => JavaObject.Wrap(Definition.Read(field));

    public void Dispose() => _definition = null;
}
