namespace Lua.Bench;

/// <summary>The work each runtime does for one row; every implementation does the same Lua work.</summary>
public interface IWorkload : IDisposable
{
    /// <summary>C# → Lua: a global function with no arguments.</summary>
    void CallGlobal();

    /// <summary>C# → Lua: a global function with a boolean and a 100-byte string.</summary>
    void CallGlobal(bool flag, string text);

    /// <summary>Lua → C#: <c>add(a, b)</c> called <paramref name="n"/> times from a Lua loop.</summary>
    void StaticAdd(int n);

    /// <summary>Lua → C#: <c>obj.Value</c> read <paramref name="n"/> times from a Lua loop.</summary>
    void PropertyRead(int n);

    /// <summary>C# → Lua: a 1 KiB byte array handed to a Lua function as a string.</summary>
    void Bytes(byte[] data);
}

/// <summary>The exported class of the Lua → C# rows.</summary>
public static class Calc
{
    public static double Add(double a, double b) => a + b;
}

/// <summary>The object of the property row.</summary>
public sealed class Box
{
    public double Value { get; set; } = 1;
}

internal static class Scripts
{
    /// <summary>The same script for every runtime (valid Lua 5.1 and 5.4); <c>add</c> and <c>obj</c> are set up first.</summary>
    public const string Common = """
        function noop() end
        function boolstr(b, s) end
        function bytes(s) end
        function addloop(n)
          local add, s = add, 0
          for i = 1, n do s = add(s, 1) end
          return s
        end
        function readloop(n)
          local o, s = obj, 0
          for i = 1, n do s = s + o.Value end
          return s
        end
        """;
}
