namespace TweenKit;

/// <summary>A tween of one value of type <typeparamref name="T"/> through a getter and a setter.</summary>
/// <remarks>The getter is read once, when the tween starts (after its delay); the setter receives every new value.</remarks>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _interpolate;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> interpolate)
        : base(duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _getter = getter;
        _setter = setter;
        _interpolate = interpolate;
        EndValue = endValue;
    }

    /// <summary>The value read when the tween started; the default before.</summary>
    public T? StartValue { get; private set; }

    /// <summary>The value the tween moves to.</summary>
    public T EndValue { get; }

    /// <inheritdoc/>
    protected override void Begin() => StartValue = _getter();

    /// <inheritdoc/>
    protected override void Apply(float k) => _setter(_interpolate(StartValue!, EndValue, k));
}
