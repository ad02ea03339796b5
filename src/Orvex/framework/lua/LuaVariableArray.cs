namespace Orvex.Framework.LuaBridge;

/// <summary>A list of named stored values, found by name; it wraps its list without copying it.</summary>
/// <remarks>A missing list counts as an empty one.</remarks>
public class LuaVariableArray
{
    [EngineCore.Stored]
    private List<LuaVariable>? variables;

    /// <summary>An array with no list yet.</summary>
    public LuaVariableArray()
    {
    }

    /// <summary>The variables in stored order (empty when there is no list).</summary>
    public IReadOnlyList<LuaVariable> Variables => (variables ?? []).AsReadOnly();

    /// <summary>The variable at a position.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No variable is at that position.</exception>
    public LuaVariable this[int index] => variables is { } list
        ? list[index]
        : throw new ArgumentOutOfRangeException(nameof(index), index, "The variable array is empty.");

    /// <summary>The value of the first variable of that name (ordinal), or null.</summary>
    public object? Get(string name) => Find(name)?.GetValue();

    /// <summary>The value of the first variable of that name as <typeparamref name="T"/>, or the default.</summary>
    public T? Get<T>(string name) => Find(name) is { } variable ? variable.GetValue<T>() : default;

    /// <summary>Stores <paramref name="value"/> into the first variable of that name.</summary>
    /// <exception cref="KeyNotFoundException">No variable has that name.</exception>
    public void Set(string name, object? value)
    {
        var variable = Find(name) ?? throw new KeyNotFoundException($"The variable array has no variable named \"{name}\".");
        variable.SetValue(value);
    }

    /// <summary>The array's own list (made empty when it had none), not a copy.</summary>
    public static implicit operator List<LuaVariable>(LuaVariableArray array)
    {
        ArgumentNullException.ThrowIfNull(array);
        return array.variables ??= [];
    }

    /// <summary>A new array over that same list.</summary>
    public static implicit operator LuaVariableArray(List<LuaVariable> list) => new() { variables = list };

    private LuaVariable? Find(string name)
    {
        if (variables is null) return null;
        foreach (var variable in variables)
        {
            if (string.Equals(variable.Name, name, StringComparison.Ordinal)) return variable;
        }
        return null;
    }
}
