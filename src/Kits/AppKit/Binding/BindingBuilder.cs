namespace AppKit;

/// <summary>Describes one binding of a <see cref="BindingSet"/>: the target member, the source and the way values go.</summary>
public sealed class BindingBuilder
{
    private readonly object _target;
    private string? _targetMember;
    private string? _sourcePath;
    private Func<object?, object?>? _expression;
    private Func<object?, object?>? _toTarget;
    private Func<object?, object?>? _toSource;
    private BindingMode _mode = BindingMode.OneWay;

    internal BindingBuilder(object target) => _target = target;

    /// <summary>The target's member that receives the value (a property, field, or a Lua table's field).</summary>
    public BindingBuilder For(string targetMember)
    {
        ArgumentException.ThrowIfNullOrEmpty(targetMember);
        _targetMember = targetMember;
        return this;
    }

    /// <summary>The source: a dotted path from the data context ("user.name"); "" binds the data context itself.</summary>
    public BindingBuilder To(string sourcePath)
    {
        ArgumentNullException.ThrowIfNull(sourcePath);
        _sourcePath = sourcePath;
        _expression = null;
        return this;
    }

    /// <summary>The source: a function of the data context (a Lua function, too), called at every refresh; one-way only.</summary>
    public BindingBuilder ToExpression(Func<object?, object?> expression)
    {
        ArgumentNullException.ThrowIfNull(expression);
        _expression = expression;
        _sourcePath = null;
        return this;
    }

    /// <summary>Converts source values before they reach the target.</summary>
    public BindingBuilder WithConversion(Func<object?, object?> toTarget)
    {
        ArgumentNullException.ThrowIfNull(toTarget);
        _toTarget = toTarget;
        return this;
    }

    /// <summary>Converts source values for the target and, for two-way bindings, target values back for the source.</summary>
    public BindingBuilder WithConversion(Func<object?, object?> toTarget, Func<object?, object?> toSource)
    {
        ArgumentNullException.ThrowIfNull(toSource);
        _toSource = toSource;
        return WithConversion(toTarget);
    }

    /// <summary>Values go from the source to the target only (the default).</summary>
    public BindingBuilder OneWay()
    {
        _mode = BindingMode.OneWay;
        return this;
    }

    /// <summary>Values go both ways: a change of the target is written back to the source path.</summary>
    public BindingBuilder TwoWay()
    {
        _mode = BindingMode.TwoWay;
        return this;
    }

    internal DataBinding Create()
    {
        var what = _target.GetType().Name;
        if (_targetMember is null) throw new InvalidOperationException($"A binding of {what} names no target member: call For.");
        if (_sourcePath is null && _expression is null) throw new InvalidOperationException($"The binding of {what}.{_targetMember} has no source: call To or ToExpression.");
        if (_mode == BindingMode.TwoWay && _expression is not null)
        {
            throw new InvalidOperationException($"The binding of {what}.{_targetMember} is two-way but its source is an expression, which cannot be written.");
        }
        return new DataBinding(_target, _targetMember, _sourcePath, _expression, _mode, _toTarget, _toSource);
    }
}
