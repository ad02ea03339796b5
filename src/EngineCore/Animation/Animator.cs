namespace EngineCore;

/// <summary>Holds the named parameters (float, int, bool, trigger) that drive an object's animation states.</summary>
/// <remarks>Main thread only. Parameters are declared in <see cref="Parameters"/> (scene files) or with
/// <see cref="AddParameter"/>; using an undeclared name, or a name with the wrong kind, logs a warning naming the
/// animator and the parameter and changes nothing. A trigger stays set until it is reset or consumed.</remarks>
public sealed class Animator : ScriptComponent
{
    private readonly Dictionary<string, (AnimatorParameterType Type, float Value)> _values = new(StringComparer.Ordinal);
    private bool _loaded;

    /// <summary>The declared parameters with their defaults.</summary>
    public List<AnimatorParameter> Parameters = [];

    /// <summary>Raised after a parameter's value changed, with the parameter's name.</summary>
    public event Action<Animator, string>? ParameterChanged;

    /// <summary>Declares a parameter (or replaces one of the same name) at its default value.</summary>
    public void AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Load();
        _values[name] = (type, type == AnimatorParameterType.Trigger ? 0f : defaultValue);
    }

    /// <summary>Whether a parameter of that name is declared.</summary>
    public bool HasParameter(string name)
    {
        Load();
        return _values.ContainsKey(name);
    }

    /// <summary>Sets a float parameter.</summary>
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);

    /// <summary>A float parameter's value (0 when undeclared).</summary>
    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);

    /// <summary>Sets an int parameter.</summary>
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);

    /// <summary>An int parameter's value (0 when undeclared).</summary>
    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);

    /// <summary>Sets a bool parameter.</summary>
    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1f : 0f);

    /// <summary>A bool parameter's value, or whether a trigger is set (false when undeclared).</summary>
    public bool GetBool(string name)
    {
        Load();
        if (_values.TryGetValue(name, out var v) && v.Type == AnimatorParameterType.Trigger) return v.Value != 0f;
        return Get(name, AnimatorParameterType.Bool) != 0f;
    }

    /// <summary>Sets a trigger.</summary>
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1f);

    /// <summary>Clears a trigger.</summary>
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0f);

    /// <summary>Clears a trigger and says whether it was set (the animation side calls this when it acts on one).</summary>
    public bool ConsumeTrigger(string name)
    {
        var was = GetBool(name);
        if (was) ResetTrigger(name);
        return was;
    }

    private void Set(string name, AnimatorParameterType type, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        Load();
        if (!_values.TryGetValue(name, out var current))
        {
            EngineLog.Warning($"Animator on {GameObject.Name}: parameter \"{name}\" does not exist.");
            return;
        }
        if (current.Type != type)
        {
            EngineLog.Warning($"Animator on {GameObject.Name}: parameter \"{name}\" is a {current.Type}, not a {type}.");
            return;
        }
        if (current.Value == value) return;
        _values[name] = (type, value);
        ParameterChanged?.Invoke(this, name);
    }

    private float Get(string name, AnimatorParameterType type)
    {
        ArgumentNullException.ThrowIfNull(name);
        Load();
        if (!_values.TryGetValue(name, out var v))
        {
            EngineLog.Warning($"Animator on {GameObject.Name}: parameter \"{name}\" does not exist.");
            return 0f;
        }
        if (v.Type != type)
        {
            EngineLog.Warning($"Animator on {GameObject.Name}: parameter \"{name}\" is a {v.Type}, not a {type}.");
            return 0f;
        }
        return v.Value;
    }

    private void Load()
    {
        if (_loaded) return;
        _loaded = true;
        foreach (var p in Parameters)
        {
            if (string.IsNullOrEmpty(p.Name)) continue;
            _values[p.Name] = (p.Type, p.Type switch
            {
                AnimatorParameterType.Bool => p.DefaultBool ? 1f : 0f,
                AnimatorParameterType.Trigger => 0f,
                AnimatorParameterType.Int => MathF.Round(p.DefaultFloat),
                _ => p.DefaultFloat,
            });
        }
    }
}
