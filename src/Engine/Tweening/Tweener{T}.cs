namespace Engine.Tweening;

/// <summary>Moves one value from where it is when the tween starts to an end value.</summary>
public sealed class Tweener<T> : Tween
{
    // Dropped when the tween is released: a script's getter and setter must not outlive it.
    private Func<T>? _getter;
    private Action<T>? _setter;
    private readonly Func<T, T, float, T> _lerp;
    private T _start = default!;

    public Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
        : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _lerp = lerp ?? throw new ArgumentNullException(nameof(lerp));
        EndValue = end;
    }

    public T EndValue { get; private set; }

    public T StartValue => _start;

    /// <summary>Starts from this value instead of the current one.</summary>
    public Tweener<T> From(T start)
    {
        _start = start;
        _fromSet = true;
        return this;
    }

    private bool _fromSet;

    protected override void OnStartPlaying()
    {
        if (!_fromSet && _getter is not null)
        {
            _start = _getter();
        }
    }

    protected override void Apply(float linear, float eased) => _setter?.Invoke(_lerp(_start, EndValue, eased));

    protected override void OnReleased()
    {
        _getter = null;
        _setter = null;
    }
}
