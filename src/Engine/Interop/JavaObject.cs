namespace Engine.Interop;

/// <summary>A handle on a Java object: instance calls by method name.</summary>
public sealed class JavaObject(IJavaObject target) : IDisposable
{
    public IJavaObject Target { get; } = target ?? throw new ArgumentNullException(nameof(target));

    public void Call(string method, params object?[] args) => Target.Call(method, args);

    public T Call<T>(string method, params object?[] args) => JavaValues.As<T>(Target.Call(method, args), method);

    public void Dispose() { }

    internal static JavaObject? Wrap(object? value) => value switch
    {
        null => null,
        JavaObject o => o,
        IJavaObject j => new JavaObject(j),
        _ => throw new JavaException("java.lang.ClassCastException: " + value.GetType().Name + " is not an object"),
    };
}
