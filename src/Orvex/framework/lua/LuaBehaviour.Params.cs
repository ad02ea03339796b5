using System.Globalization;
using EngineCore;

namespace Orvex.Framework.LuaBridge;

public partial class LuaBehaviour
{
    /// <summary>Puts every parameter's value into the instance table under its name; a null text or object leaves the
    /// table's own value.</summary>
    public virtual void SetLuaParams()
    {
        if (luaParams is null)
        {
            luaParams = [];
            return;
        }
        foreach (var param in luaParams)
        {
            if (param?.ParamName is not { } name) continue;
            object? value = param.ParamType switch
            {
                "string" => param.StringValue,
                LuaParam.Vector2Type => param.Vector2Value,
                LuaParam.Vector3Type => param.Vector3Value,
                LuaParam.Vector4Type => param.Vector4Value,
                "int" => param.IntValue,
                "float" => param.FloatValue,
                "bool" => param.BoolValue,
                _ => param.EngineObjectValue,
            };
            SetEnv(name, value, false);
        }
    }

    /// <summary>New parameters from the property header of a script text, with the header's defaults; duplicate names and
    /// unknown types are written to the engine's error log and skipped.</summary>
    public virtual List<LuaParam> ParseLuaParams(string? scriptText)
    {
        var result = new List<LuaParam>();
        if (string.IsNullOrEmpty(scriptText)) return result;
        var module = script?.Filename ?? "";
        foreach (var entry in LuaUtil.GetPropertyList(scriptText))
        {
            if (result.Exists(p => string.Equals(p.ParamName, entry.ParamName, StringComparison.Ordinal)))
            {
                EngineLog.Error("Find duplicate param [" + entry.ParamName + "] in script " + module);
                continue;
            }
            var typeText = entry.TypeText;
            if (entry.Tag != "@lua" && Array.IndexOf(LuaParam.BasicTypes, typeText) < 0)
            {
                var type = LuaUtil.GetTypeFromString(typeText);
                if (type is null || !IsParameterType(type))
                {
                    EngineLog.Error("Can't find type [" + typeText + "] for " + entry.ParamName + " property.");
                    continue;
                }
                typeText = type.FullName!;
            }
            var param = new LuaParam { ParamName = entry.ParamName, LuaScript = module, ParamType = typeText, ParamLuaScript = "" };
            result.Add(param);
            if (entry.ParamDefaultValue is { } text) ApplyDefault(param, text);
        }
        return result;
    }

    /// <summary>Re-reads the header and replaces the parameters when their list changed, carrying over the values of
    /// parameters kept with the same name and type.</summary>
    /// <returns>Whether the parameters were replaced.</returns>
    public virtual bool UpdateParams(string? scriptText)
    {
        var fresh = ParseLuaParams(scriptText);
        var old = luaParams ?? [];
        var changed = fresh.Count != old.Length;
        for (var i = 0; i < fresh.Count; i++)
        {
            var param = fresh[i];
            if (i < old.Length && old[i] is { } same && string.Equals(same.ParamName, param.ParamName, StringComparison.Ordinal))
            {
                if (string.Equals(same.ParamType, param.ParamType, StringComparison.Ordinal)) same.CopyValue(param);
                else changed = true;
                continue;
            }
            var match = Array.Find(old, p => p is not null
                && string.Equals(p.ParamName, param.ParamName, StringComparison.Ordinal)
                && string.Equals(p.ParamType, param.ParamType, StringComparison.Ordinal));
            match?.CopyValue(param);
            changed = true;
        }
        if (!changed) return false;
        luaParams = [.. fresh];
        return true;
    }

    private static bool IsParameterType(Type type) =>
        type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || typeof(EngineCore.Object).IsAssignableFrom(type);

    // Defaults of the basic types; a text that does not parse leaves 0 or false.
    private static void ApplyDefault(LuaParam param, string text)
    {
        switch (param.ParamType)
        {
            case "int":
                param.IntValue = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;
                break;
            case "float":
                param.FloatValue = float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;
                break;
            case "bool":
                param.BoolValue = text.Equals("true", StringComparison.OrdinalIgnoreCase);
                break;
            case "string":
                param.StringValue = text;
                break;
        }
    }
}
