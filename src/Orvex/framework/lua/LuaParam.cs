using System.Globalization;
using EngineCore;

namespace Orvex.Framework.LuaBridge;

/// <summary>One typed, named parameter of a script component, stored with the scene and put into the component's Lua
/// instance table before any of its handlers runs; only the value field of its <see cref="ParamType"/> counts.</summary>
public class LuaParam
{
    /// <summary>The basic type texts, in order.</summary>
    [ProcessConstant("a fixed table of type names")]
    public static readonly string[] BasicTypes = ["int", "bool", "float", "string"];

    internal const string Vector2Type = "EngineCore.Vector2";
    internal const string Vector3Type = "EngineCore.Vector3";
    internal const string Vector4Type = "EngineCore.Vector4";
    internal const string ObjectType = "EngineCore.Object";

    // 1e-5 squared, in 32-bit arithmetic.
    private const float VectorEpsilonSquared = 9.9999994e-11f;

    /// <summary>The module name of the component the parameter was read for.</summary>
    public string? LuaScript;

    /// <summary>The key under which the value goes into the instance table.</summary>
    public string? ParamName;

    /// <summary>"int", "bool", "float", "string", a vector's or an engine object type's full name, or a "@lua" entry's text.</summary>
    public string? ParamType;

    /// <summary>The module name tied to an object value that is a script component; "" when none.</summary>
    public string? ParamLuaScript;

    /// <summary>The value of every type text that is not a basic or vector type.</summary>
    public EngineCore.Object? EngineObjectValue;

    /// <summary>The value of "EngineCore.Vector2".</summary>
    public Vector2 Vector2Value;

    /// <summary>The value of "EngineCore.Vector3".</summary>
    public Vector3 Vector3Value;

    /// <summary>The value of "EngineCore.Vector4".</summary>
    public Vector4 Vector4Value;

    /// <summary>The value of "string".</summary>
    public string? StringValue;

    /// <summary>The value of "int".</summary>
    public int IntValue;

    /// <summary>The value of "float".</summary>
    public float FloatValue;

    /// <summary>The value of "bool".</summary>
    public bool BoolValue;

    /// <summary>The kinds of value a parameter holds; no operation reads it.</summary>
    public enum LuaParamType
    {
        Int = 0,
        Bool = 1,
        Float = 2,
        String = 3,
        Vector2 = 4,
        Vector3 = 5,
        Vector4 = 6,
        EngineObject = 7,
    }

    /// <summary>An empty parameter: every field null, zero or false.</summary>
    public LuaParam()
    {
    }

    /// <summary>A parameter named <paramref name="name"/> whose type and value follow from <paramref name="val"/>: a
    /// text, a vector, a flag, an integer (which must fit 32 bits), a floating-point number or an engine object.</summary>
    /// <exception cref="OverflowException">An integer outside the 32-bit range.</exception>
    public LuaParam(string? name, object? val)
    {
        ParamName = name;
        ParamType = ObjectType;
        switch (val)
        {
            case null: return;
            case string s: ParamType = "string"; StringValue = s; break;
            case Vector2 v2: ParamType = Vector2Type; Vector2Value = v2; break;
            case Vector3 v3: ParamType = Vector3Type; Vector3Value = v3; break;
            case Vector4 v4: ParamType = Vector4Type; Vector4Value = v4; break;
            case bool b: ParamType = "bool"; BoolValue = b; break;
            case short or ushort or int or uint or long or ulong:
                IntValue = Convert.ToInt32(val, CultureInfo.InvariantCulture);
                ParamType = "int";
                break;
            case float or double or decimal:
                ParamType = "float";
                FloatValue = Convert.ToSingle(val, CultureInfo.InvariantCulture);
                break;
            case EngineCore.Object o:
                ParamType = o.GetType().FullName;
                EngineObjectValue = o;
                break;
        }
    }

    /// <summary>Copies every value field (not the name, type or module names) into <paramref name="other"/>; null is ignored.</summary>
    public void CopyValue(LuaParam? other)
    {
        if (other is null) return;
        other.EngineObjectValue = EngineObjectValue;
        other.StringValue = StringValue;
        other.IntValue = IntValue;
        other.FloatValue = FloatValue;
        other.BoolValue = BoolValue;
        other.Vector2Value = Vector2Value;
        other.Vector3Value = Vector3Value;
        other.Vector4Value = Vector4Value;
    }

    /// <summary>The value that belongs to <see cref="ParamType"/>.</summary>
    public object? GetInternalValue() => ParamType switch
    {
        "string" => StringValue,
        Vector2Type => Vector2Value,
        Vector3Type => Vector3Value,
        Vector4Type => Vector4Value,
        "int" => IntValue,
        "float" => FloatValue,
        "bool" => BoolValue,
        _ => EngineObjectValue,
    };

    /// <summary>Stores <paramref name="val"/> in the field of <see cref="ParamType"/>, converting numbers, texts and flags;
    /// on failure the parameter stays as it was.</summary>
    /// <exception cref="InvalidCastException">A value that the type cannot take.</exception>
    /// <exception cref="OverflowException">An integer outside the 32-bit range.</exception>
    /// <exception cref="FormatException">A text that does not read as the type.</exception>
    public void SetInternalValue(object? val)
    {
        switch (ParamType)
        {
            case "string":
                StringValue = val switch
                {
                    null => "",
                    IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                    _ => val.ToString() ?? "",
                };
                break;
            case Vector2Type: Vector2Value = val is Vector2 v2 ? v2 : throw Cast(val); break;
            case Vector3Type: Vector3Value = val is Vector3 v3 ? v3 : throw Cast(val); break;
            case Vector4Type: Vector4Value = val is Vector4 v4 ? v4 : throw Cast(val); break;
            case "int": IntValue = ToInt(val); break;
            case "float": FloatValue = ToFloat(val); break;
            case "bool": BoolValue = ToBool(val); break;
            default: EngineObjectValue = val is null or EngineCore.Object ? (EngineCore.Object?)val : throw Cast(val); break;
        }
    }

    /// <summary>Whether <paramref name="other"/> holds the same parameter: name, type and module tie, then the value of
    /// the type (floats in total order, vectors within 1e-5, script components by their module names).</summary>
    public bool IsEqual(LuaParam? other)
    {
        if (other is null) return false;
        if (!string.Equals(ParamName, other.ParamName, StringComparison.Ordinal)
            || !string.Equals(ParamType, other.ParamType, StringComparison.Ordinal)
            || !string.Equals(ParamLuaScript, other.ParamLuaScript, StringComparison.Ordinal))
            return false;
        switch (ParamType)
        {
            case "int": return IntValue == other.IntValue;
            case "bool": return BoolValue == other.BoolValue;
            case "float": return FloatValue.CompareTo(other.FloatValue) == 0;
            case "string": return string.Equals(StringValue, other.StringValue, StringComparison.Ordinal);
            case Vector2Type: return (Vector2Value - other.Vector2Value).SqrMagnitude < VectorEpsilonSquared;
            case Vector3Type: return (Vector3Value - other.Vector3Value).SqrMagnitude < VectorEpsilonSquared;
            case Vector4Type: return (Vector4Value - other.Vector4Value).SqrMagnitude < VectorEpsilonSquared;
        }
        if (EngineObjectValue is not LuaBehaviour mine || string.IsNullOrEmpty(ParamLuaScript)) return true;
        return other.EngineObjectValue is LuaBehaviour theirs
            && string.Equals(mine.script?.Filename, theirs.script?.Filename, StringComparison.Ordinal);
    }

    /// <summary>"name=(type)value", numbers in invariant form: a parameter hp of type int with value 5 gives "hp=(int)5".</summary>
    public override string ToString()
    {
        var value = ParamType switch
        {
            "string" => StringValue ?? "null",
            Vector2Type => Vector2Value.ToString(),
            Vector3Type => Vector3Value.ToString(),
            Vector4Type => Vector4Value.ToString(),
            "int" => IntValue.ToString(CultureInfo.InvariantCulture),
            "float" => FloatValue.ToString(CultureInfo.InvariantCulture),
            "bool" => BoolValue ? "True" : "False",
            _ => EngineCore.Object.IsAlive(EngineObjectValue) ? EngineObjectValue!.ToString() : "null",
        };
        return $"{ParamName}=({ParamType}){value}";
    }

    private InvalidCastException Cast(object? val) =>
        new($"The parameter {ParamName} of type {ParamType} cannot take {(val is null ? "nil" : "a " + val.GetType().Name)}.");

    private int ToInt(object? val) => val switch
    {
        bool b => b ? 1 : 0,
        string s => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture),
        // Convert rounds halves to even and refuses what does not fit.
        float or double or decimal => Convert.ToInt32(Convert.ToDouble(val, CultureInfo.InvariantCulture)),
        short or ushort or int or uint or long or ulong or sbyte or byte => Convert.ToInt32(val, CultureInfo.InvariantCulture),
        _ => throw Cast(val),
    };

    private float ToFloat(object? val) => val switch
    {
        bool b => b ? 1f : 0f,
        string s => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture),
        float or double or decimal or short or ushort or int or uint or long or ulong or sbyte or byte => Convert.ToSingle(val, CultureInfo.InvariantCulture),
        _ => throw Cast(val),
    };

    private bool ToBool(object? val) => val switch
    {
        bool b => b,
        string s when s.Equals("true", StringComparison.OrdinalIgnoreCase) => true,
        string s when s.Equals("false", StringComparison.OrdinalIgnoreCase) => false,
        string s => throw new FormatException($"The parameter {ParamName} of type bool cannot read \"{s}\"; write true or false."),
        float or double or decimal or short or ushort or int or uint or long or ulong or sbyte or byte => Convert.ToDouble(val, CultureInfo.InvariantCulture) != 0,
        _ => throw Cast(val),
    };
}
