namespace StoryKit;

/// <summary>A variable holding a value of type <typeparamref name="T"/>.</summary>
public abstract class VariableBase<T> : Variable
{
    /// <summary>The current value.</summary>
    public T Value = default!;

    public override Type ValueType => typeof(T);

    public override object? ObjectValue
    {
        get => Value;
        set
        {
            if (value is null && default(T) is null) { Value = default!; return; }
            if (value is T t) { Value = t; return; }
            throw new ArgumentException($"Variable \"{Key}\" holds {typeof(T).Name}, not {value?.GetType().Name ?? "null"}.");
        }
    }
}
