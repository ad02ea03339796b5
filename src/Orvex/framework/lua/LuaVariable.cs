using System.Globalization;
using EngineCore;

namespace Orvex.Framework.LuaBridge;

/// <summary>A named value stored with the scene: an engine object by reference, or a flag, number, text, colour or
/// vector as its data text (<see cref="LuaDataConverter"/>). Its kind comes from the stored data.</summary>
public class LuaVariable
{
    [Stored]
    private string name = "";

    [Stored]
    private EngineCore.Object? objectValue;

    [Stored]
    private string? dataValue;

    [Stored]
    private LuaVariableType variableType = LuaVariableType.Object;

    /// <summary>The variable's name.</summary>
    public virtual string Name
    {
        get => name;
        set => name = value;
    }

    /// <summary>The kind of value it holds.</summary>
    public virtual LuaVariableType VariableType => variableType;

    /// <summary>The type the kind holds; for the reference kinds the live stored object's own type.</summary>
    /// <exception cref="NotSupportedException">The stored kind is not one of <see cref="LuaVariableType"/>.</exception>
    public virtual Type ValueType => variableType switch
    {
        LuaVariableType.Object => LiveType(typeof(EngineCore.Object)),
        LuaVariableType.GameObject => LiveType(typeof(GameObject)),
        LuaVariableType.Component => LiveType(typeof(Component)),
        LuaVariableType.Boolean => typeof(bool),
        LuaVariableType.Integer => typeof(int),
        LuaVariableType.Float => typeof(float),
        LuaVariableType.String => typeof(string),
        LuaVariableType.Color => typeof(Color),
        LuaVariableType.Vector2 => typeof(Vector2),
        LuaVariableType.Vector3 => typeof(Vector3),
        LuaVariableType.Vector4 => typeof(Vector4),
        _ => throw Unsupported(),
    };

    /// <summary>Stores a value of the variable's kind; numbers from scripts are taken when they fit.</summary>
    /// <exception cref="InvalidCastException">A value of another kind; the variable stays as it was.</exception>
    /// <exception cref="ArgumentNullException">Null for a plain kind other than String.</exception>
    /// <exception cref="NotSupportedException">The stored kind is not one of <see cref="LuaVariableType"/>.</exception>
    public virtual void SetValue(object? value)
    {
        switch (variableType)
        {
            case LuaVariableType.Object: objectValue = Reference<EngineCore.Object>(value); return;
            case LuaVariableType.GameObject: objectValue = Reference<GameObject>(value); return;
            case LuaVariableType.Component: objectValue = Reference<Component>(value); return;
            case LuaVariableType.String:
                dataValue = value is null or string ? LuaDataConverter.GetString((string?)value) : throw Cast(value);
                return;
        }
        if (!Enum.IsDefined(variableType)) throw Unsupported();
        ArgumentNullException.ThrowIfNull(value);
        dataValue = variableType switch
        {
            LuaVariableType.Boolean => value is bool b ? LuaDataConverter.GetString(b) : throw Cast(value),
            LuaVariableType.Integer => LuaDataConverter.GetString(ToInt(value)),
            LuaVariableType.Float => LuaDataConverter.GetString(ToFloat(value)),
            LuaVariableType.Color => value is Color c ? LuaDataConverter.GetString(c) : throw Cast(value),
            LuaVariableType.Vector2 => value is Vector2 v2 ? LuaDataConverter.GetString(v2) : throw Cast(value),
            LuaVariableType.Vector3 => value is Vector3 v3 ? LuaDataConverter.GetString(v3) : throw Cast(value),
            _ => value is Vector4 v4 ? LuaDataConverter.GetString(v4) : throw Cast(value),
        };
    }

    /// <summary>The stored object of a reference kind, or the decoded data text (the fallback when it is damaged).</summary>
    /// <exception cref="NotSupportedException">The stored kind is not one of <see cref="LuaVariableType"/>.</exception>
    public virtual object? GetValue() => variableType switch
    {
        LuaVariableType.Object or LuaVariableType.GameObject or LuaVariableType.Component => objectValue,
        LuaVariableType.Boolean => LuaDataConverter.ToBoolean(dataValue),
        LuaVariableType.Integer => LuaDataConverter.ToInt32(dataValue),
        LuaVariableType.Float => LuaDataConverter.ToSingle(dataValue),
        LuaVariableType.String => LuaDataConverter.ToString(dataValue),
        LuaVariableType.Color => LuaDataConverter.ToColor(dataValue),
        LuaVariableType.Vector2 => LuaDataConverter.ToVector2(dataValue),
        LuaVariableType.Vector3 => LuaDataConverter.ToVector3(dataValue),
        LuaVariableType.Vector4 => LuaDataConverter.ToVector4(dataValue),
        _ => throw Unsupported(),
    };

    /// <summary><see cref="SetValue(object)"/> with a typed value.</summary>
    public virtual void SetValue<T>(T value) => SetValue((object?)value);

    /// <summary><see cref="GetValue()"/> as <typeparamref name="T"/>; null gives the default.</summary>
    /// <exception cref="InvalidCastException">The value is of another type.</exception>
    public virtual T? GetValue<T>() => GetValue() is { } value ? (T)value : default;

    private Type LiveType(Type declared) => EngineCore.Object.IsAlive(objectValue) ? objectValue!.GetType() : declared;

    private T? Reference<T>(object? value) where T : EngineCore.Object =>
        value is null or T ? (T?)value : throw Cast(value);

    // Scripts hand numbers over as 64-bit integers or doubles; a whole number in range is an Integer.
    private int ToInt(object value) => value switch
    {
        int i => i,
        long or short or ushort or uint or ulong or sbyte or byte => Convert.ToInt64(value, CultureInfo.InvariantCulture) is var l && l is >= int.MinValue and <= int.MaxValue
            ? (int)l
            : throw new OverflowException($"The variable {name} holds an Integer; {value} does not fit 32 bits."),
        double or float when Convert.ToDouble(value, CultureInfo.InvariantCulture) is var d && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue => (int)d,
        _ => throw Cast(value),
    };

    private float ToFloat(object value) => value switch
    {
        float f => f,
        double or long or int or short or ushort or uint or ulong or sbyte or byte or decimal => Convert.ToSingle(value, CultureInfo.InvariantCulture),
        _ => throw Cast(value),
    };

    private InvalidCastException Cast(object? value) =>
        new($"The variable {name} holds a {variableType}; it cannot take {(value is null ? "nil" : "a " + value.GetType().Name)}.");

    private NotSupportedException Unsupported() => new($"The variable {name} has the kind {(int)variableType}, which is not a stored value kind.");
}
