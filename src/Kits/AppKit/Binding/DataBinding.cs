namespace AppKit;

/// <summary>One built binding: a target member kept equal to a source path or expression, and back when two-way.</summary>
internal sealed class DataBinding
{
    private readonly object _target;
    private readonly string _targetMember;
    private readonly MemberAccess _targetAccess;
    private readonly string[]? _path;
    private readonly Func<object?, object?>? _expression;
    private readonly Func<object?, object?>? _toTarget;
    private readonly Func<object?, object?>? _toSource;
    private object? _lastSource;
    private object? _lastTarget;
    private bool _hasSource;
    private bool _hasTarget;

    public DataBinding(object target, string targetMember, string? sourcePath, Func<object?, object?>? expression,
        BindingMode mode, Func<object?, object?>? toTarget, Func<object?, object?>? toSource)
    {
        _target = target;
        _targetMember = targetMember;
        _targetAccess = MemberAccess.Find(target.GetType(), targetMember)
            ?? throw new ArgumentException($"{target.GetType().Name} has no member '{targetMember}' to bind.");
        _path = sourcePath is null ? null : sourcePath.Length == 0 ? [] : sourcePath.Split('.');
        if (_path is not null && Array.Exists(_path, s => s.Length == 0))
        {
            throw new ArgumentException($"The source path \"{sourcePath}\" bound to {Describe()} has an empty step.");
        }
        _expression = expression;
        Mode = mode;
        _toTarget = toTarget;
        _toSource = toSource;
        SourceText = sourcePath ?? "(expression)";
    }

    public BindingMode Mode { get; }

    public string SourceText { get; }

    /// <summary>Set once a failure was logged, so a broken binding reports once until it works again.</summary>
    public bool Reported { get; set; }

    public object Target => _target;

    public string Describe() => $"{_target.GetType().Name}.{_targetMember}";

    /// <summary>Carries a changed source to the target; otherwise, when two-way, a changed target to the source.</summary>
    /// <remarks>When both changed since the last refresh, the source wins.</remarks>
    public void Refresh(object? dataContext)
    {
        if (!TryReadSource(dataContext, out var source)) return;
        if (!_hasSource || !Equals(source, _lastSource))
        {
            _lastSource = source;
            _hasSource = true;
            var value = _toTarget is null ? source : _toTarget(source);
            _targetAccess.Set(_target, ValueConversion.To(_targetAccess.ValueType, value));
            _hasTarget = _targetAccess.TryGet(_target, out _lastTarget);
            return;
        }
        if (Mode != BindingMode.TwoWay || !_targetAccess.TryGet(_target, out var current)) return;
        if (_hasTarget && Equals(current, _lastTarget)) return;
        _lastTarget = current;
        _hasTarget = true;
        if (!TryResolveOwner(dataContext, out var owner, out var access)) return;
        access.Set(owner, ValueConversion.To(access.ValueType, _toSource is null ? current : _toSource(current)));
        _hasSource = TryReadSource(dataContext, out _lastSource);
    }

    private bool TryReadSource(object? dataContext, out object? value)
    {
        if (_expression is not null)
        {
            value = _expression(dataContext);
            return true;
        }
        if (_path!.Length == 0)
        {
            value = dataContext;
            return true;
        }
        if (TryResolveOwner(dataContext, out var owner, out var access)) return access.TryGet(owner, out value);
        value = null;
        return false;
    }

    private bool TryResolveOwner(object? dataContext, out object owner, out MemberAccess access)
    {
        owner = null!;
        access = null!;
        if (_path is not { Length: > 0 } path) return false;
        var current = dataContext;
        for (var i = 0; i < path.Length; i++)
        {
            if (current is null) return false;
            var step = MemberAccess.Find(current.GetType(), path[i]);
            if (step is null) return false;
            if (i == path.Length - 1)
            {
                owner = current;
                access = step;
                return true;
            }
            if (!step.TryGet(current, out current)) return false;
        }
        return false;
    }
}
