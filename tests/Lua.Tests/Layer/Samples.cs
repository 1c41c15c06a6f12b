/*
 * Supplies the plain C# types that a Lua binding is tried against, each member chosen for a
 * different call shape: overloads, default, params and out arguments, throwing members, delegates,
 * byte arrays, a mutable struct and an enum. The bodies are tiny and give results that show which
 * member ran and with what arguments, as the prefixes of the Describe overloads do.
 * Counter.Created, Bytes.Last and Painter.Current are static, so their values outlive a single
 * test and the Lua state that changed them.
 */
namespace Lua.Tests.Layer;

// Types exported by the binding tests.

public delegate void TextHandler(string text);

public class Counter
{
    public const int Limit = 100;

    public static int Created;

    public int Step = 1;

    /// <summary>
    /// Runs for every construction: the int constructor chains here, and so does SpecialCounter
    /// through its implicit base call, so one new object adds exactly one to Created.
    /// </summary>
    public Counter()
    {
        Created++;
    }

    public Counter(int value)
        : this()
    {
        Value = value;
    }

    public int Value { get; set; }

    public string Label { get; } = "counter";

    public static string Kind => "Counter";

    public int Broken => throw new InvalidOperationException("broken getter");

    public static int Add(int a, int b) => a + b;

    public int Increment() => Value += Step;

    public string Describe(int n) => "int:" + n;

    public string Describe(string s) => "string:" + s;

    public string Describe(bool b) => "bool:" + b;

    public string Describe(Counter other) => "counter:" + other.Value;

    public string Describe(int a, int b) => "two:" + (a + b);

    /// <summary>
    /// Greet("a", 2) gives "hi a;hi a;", and zero times gives an empty string; a negative count
    /// makes Enumerable.Repeat throw.
    /// </summary>
    public string Greet(string name = "you", int times = 1) => string.Concat(Enumerable.Repeat("hi " + name + ";", times));

    public int Sum(params int[] values) => values.Sum();

    /// <summary>
    /// The out value is set even when the result is false: 7 gives half 3 and false, 8 gives 4 and
    /// true.
    /// </summary>
    public bool TryHalf(int value, out int half)
    {
        half = value / 2;
        return value % 2 == 0;
    }

    public void Fail(string message) => throw new InvalidOperationException(message);

    public override string ToString() => "Counter(" + Value + ")";
}

public class SpecialCounter : Counter
{
    /// <summary>
    /// In C# an applicable overload of the derived class wins over inherited ones, so Describe(1)
    /// on a SpecialCounter gives "double:1", not "int:1".
    /// </summary>
    public string Describe(double d) => "double:" + d;

    public int Bonus { get; set; } = 5;
}

public class Events
{
    public delegate void ScoreChanged(int score, bool best);

    public Action? OnPing;

    public Action<string>? OnText;

    public TextHandler? OnHandler;

    public ScoreChanged? OnScore;

    public Func<int, int>? Transform;

    public void Ping() => OnPing?.Invoke();

    public void Text(string text) => OnText?.Invoke(text);

    public void Handler(string text) => OnHandler?.Invoke(text);

    public void Score(int score, bool best) => OnScore?.Invoke(score, best);

    public int Apply(int value) => Transform is null ? value : Transform(value);

    public void Register(Action<int> callback) => callback(42);

    public static int Run(Func<int> fn) => fn();
}

public static class Bytes
{
    public static byte[]? Last;

    public static int Length(byte[] data) => data.Length;

    public static byte[] Make(int n)
    {
        var bytes = new byte[n];
        for (var i = 0; i < n; i++)
        {
            bytes[i] = (byte)i;
        }
        return bytes;
    }

    /// <summary>
    /// Stores the reference without copying, so later writes to the same array show through Last.
    /// </summary>
    public static void Keep(byte[] data) => Last = data;
}

public struct Point
{
    public float X;
    public float Y;

    public Point(float x, float y)
    {
        X = x;
        Y = y;
    }

    public readonly float Length => MathF.Sqrt(X * X + Y * Y);

    /// <summary>
    /// Changes the struct in place, so scaling a copy leaves the source as it was; the operators
    /// below return new points instead.
    /// </summary>
    public void Scale(float k)
    {
        X *= k;
        Y *= k;
    }

    public static Point operator +(Point a, Point b) => new(a.X + b.X, a.Y + b.Y);

    public static Point operator *(Point a, float k) => new(a.X * k, a.Y * k);
}

public enum Shade
{
    Light = 1,
    Dark = 2,
}

public static class Painter
{
    public static Shade Current = Shade.Light;

    public static Shade Flip(Shade s) => s == Shade.Light ? Shade.Dark : Shade.Light;
}

/// <summary>An object that keeps its userdata handle itself, as the shell's received messages do.</summary>
public sealed class Note(int value) : IUserdataHandle
{
    private long _userdata;

    public int Value { get; } = value;

    long IUserdataHandle.UserdataHandle
    {
        get => _userdata;
        set => _userdata = value;
    }
}

/// <summary>Hands the scripts objects of any kind by position.</summary>
public sealed class Shelf
{
    public List<object> Items { get; } = [];

    public int Count => Items.Count;

    /// <summary>
    /// Positions start at 0, unlike Lua sequences, and one outside the list throws.
    /// </summary>
    public object Get(int i) => Items[i];
}
