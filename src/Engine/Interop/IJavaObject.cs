namespace Engine.Interop;

/// <summary>An object on the "Java side": instance methods called by name with plain arguments.</summary>
public interface IJavaObject
{
    /// <summary>Calls an instance method; throws <see cref="JavaException"/> when there is none of that name.</summary>
    object? Call(string method, object?[] args);
}
