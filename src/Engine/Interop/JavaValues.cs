namespace Engine.Interop;

internal static class JavaValues
{
    public static T As<T>(object? value, string member)
    {
        if (value is T t)
        {
            return t;
        }
        if (value is null && default(T) is null)
        {
            return default!;
        }
        throw new JavaException("java.lang.ClassCastException: " + member + " returned " + (value?.GetType().Name ?? "null") + ", not " + typeof(T).Name);
    }
}
