using System.Linq;
using Microsoft.CodeAnalysis;

namespace LuaKit.Generator;

/// <summary>How a C# type crosses from a Lua stack slot (checks and conversions) and back (pushes), as code text.</summary>
internal sealed class Conversions
{
    public enum Kind { Bool, Int32, Int64, Double, Float, Integral, String, Bytes, Enum, Payload, Delegate, Object, LuaTable, LuaFunction, Any }

    private readonly BindingModel _model;

    public Conversions(BindingModel model) => _model = model;

    public Kind KindOf(ITypeSymbol t)
    {
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: return Kind.Bool;
            case SpecialType.System_Int32: return Kind.Int32;
            case SpecialType.System_Int64: return Kind.Int64;
            case SpecialType.System_Double: return Kind.Double;
            case SpecialType.System_Single: return Kind.Float;
            case SpecialType.System_Int16: case SpecialType.System_Byte: case SpecialType.System_SByte:
            case SpecialType.System_UInt16: case SpecialType.System_UInt32: case SpecialType.System_UInt64:
                return Kind.Integral;
            case SpecialType.System_String: return Kind.String;
            case SpecialType.System_Object: return Kind.Object;
        }
        if (t is IArrayTypeSymbol { ElementType.SpecialType: SpecialType.System_Byte }) return Kind.Bytes;
        if (t.TypeKind == TypeKind.Enum) return Kind.Enum;
        if (_model.IsPayloadStruct(t)) return Kind.Payload;
        var full = t.ToDisplayString();
        if (full == "LuaKit.LuaTable") return Kind.LuaTable;
        if (full == "LuaKit.LuaFunction") return Kind.LuaFunction;
        if (t is INamedTypeSymbol { TypeKind: TypeKind.Delegate } d && d.DelegateInvokeMethod is { } inv && inv.Parameters.All(p => p.RefKind == RefKind.None) && !inv.ReturnsByRef)
            return Kind.Delegate;
        if (t.TypeKind is TypeKind.Class or TypeKind.Interface && full != "System.Type" && !IsCollection(t)) return Kind.Object;
        return Kind.Any;
    }

    /// <summary>The overload test of a stack slot (cheap, by Lua type).</summary>
    /// <param name="integersOnly">An integer parameter takes only Lua's integer subtype, because another overload takes a
    /// number in that place and a float belongs there; otherwise a float with an integral value is taken too.</param>
    public string Check(ITypeSymbol t, string idx, bool integersOnly = false)
    {
        var f = BindingModel.Full(t);
        return KindOf(t) switch
        {
            Kind.Bool => $"LuaArgs.IsBool(L, {idx})",
            Kind.Int32 or Kind.Int64 or Kind.Integral => integersOnly ? $"LuaArgs.IsIntegerSubtype(L, {idx})" : $"LuaArgs.IsInteger(L, {idx})",
            Kind.Double or Kind.Float => $"LuaArgs.IsNumber(L, {idx})",
            Kind.String => $"LuaArgs.IsString(L, {idx})",
            Kind.Bytes => $"LuaArgs.IsBytes(L, {idx})",
            Kind.Enum => $"LuaArgs.IsEnum<{f}>(L, env, {idx})",
            Kind.Payload => $"LuaArgs.IsStruct<{f}>(L, {idx})",
            Kind.Delegate => $"(LuaArgs.IsFunction(L, {idx}) || LuaArgs.IsObject<{f}>(L, env, {idx}))",
            Kind.LuaTable => $"LuaArgs.IsTable(L, {idx})",
            Kind.LuaFunction => $"LuaArgs.IsFunction(L, {idx})",
            Kind.Object => $"LuaArgs.IsObject<{f}>(L, env, {idx})",
            _ => $"LuaArgs.IsConvertible<{f}>(L, env, {idx})",
        };
    }

    /// <summary>How early an overload taking this type is tried: specific types first, object and general conversions last.</summary>
    public int Rank(ITypeSymbol t)
    {
        switch (KindOf(t))
        {
            case Kind.Int32: case Kind.Int64: case Kind.Integral: return 10;
            case Kind.Double: case Kind.Float: return 20;
            case Kind.Bytes: case Kind.Enum: return 15;
            case Kind.Any: return 40;
            case Kind.Object when t.SpecialType == SpecialType.System_Object: return 50;
            case Kind.Object:
                int depth = 0;
                for (var b = t.BaseType; b is not null; b = b.BaseType) depth++;
                return 30 - System.Math.Min(depth, 9) - (t.TypeKind == TypeKind.Interface ? 0 : 1);
            default: return 0;
        }
    }

    /// <summary>Whether a parameter of this type takes a Lua number of either subtype as it is (float or double).</summary>
    public bool TakesFloats(ITypeSymbol t) => KindOf(t) is Kind.Double or Kind.Float;

    public bool NeedsEnv(ITypeSymbol t) => KindOf(t) is not (Kind.Bool or Kind.Int32 or Kind.Int64 or Kind.Double or Kind.Float or Kind.Integral or Kind.String or Kind.Bytes or Kind.Payload);

    /// <summary>Statements that read slot <paramref name="idx"/> into <paramref name="var"/> or return the argument error.</summary>
    public string Convert(ITypeSymbol t, string var, string idx, string argNo, string pname, string member)
    {
        var f = BindingModel.Full(t);
        string err(string expected) => $"return LuaArgs.ArgErrorAt(L, {idx}, {member}, {argNo}, \"{pname}\", \"{expected}\");";
        switch (KindOf(t))
        {
            case Kind.Bool: return $"if (!LuaArgs.Bool(L, {idx}, out {var})) {err("a boolean")}";
            case Kind.Int32: return $"if (!LuaArgs.Int32(L, {idx}, out {var})) return LuaArgs.IntegerError(L, {idx}, {member}, {argNo}, \"{pname}\", \"Int32\");";
            case Kind.Int64: return $"if (!LuaArgs.Int64(L, {idx}, out {var})) return LuaArgs.IntegerError(L, {idx}, {member}, {argNo}, \"{pname}\", \"Int64\");";
            case Kind.Double: return $"if (!LuaArgs.Number(L, {idx}, out {var})) {err("a number")}";
            case Kind.Float: return $"if (!LuaArgs.Float(L, {idx}, out {var})) {err("a number")}";
            case Kind.Integral: return $"if (!LuaArgs.Integer<{f}>(L, {idx}, out {var})) {err("an integer in range for " + t.Name)}";
            case Kind.String: return $"if (!LuaArgs.String(L, {idx}, out {var})) {err("a string")}";
            case Kind.Bytes: return $"if (!LuaArgs.Bytes(L, {idx}, out {var})) {err("a string")}";
            case Kind.Enum: return $"if (!LuaArgs.Enum<{f}>(L, env, {idx}, out {var})) {err(t.ToDisplayString() + " value")}";
            case Kind.Payload: return $"if (!LuaArgs.Struct<{f}>(L, {idx}, out {var})) {err(t.ToDisplayString())}";
            case Kind.Delegate: return $"if (!LuaArgs.Delegate<{f}>(L, env, {idx}, {DelegateMaker((INamedTypeSymbol)t)}, out {var})) {err("a function")}";
            case Kind.Object:
            case Kind.LuaTable:
            case Kind.LuaFunction:
                return $"if (!LuaArgs.Object<{f}>(L, env, {idx}, out {var})) {err(Friendly(t))}";
            default:
                return $"if (!LuaArgs.Any<{f}>(L, env, {idx}, out {var}, out var why_{var})) return LuaArgs.ConversionError(L, {member}, {argNo}, \"{pname}\", why_{var});";
        }
    }

    /// <summary>A statement that pushes <paramref name="expr"/> of type <paramref name="t"/>.</summary>
    public string Push(ITypeSymbol t, string expr)
    {
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: return $"LuaApi.lua_pushboolean(L, ({expr}) ? 1 : 0);";
            case SpecialType.System_Int32: case SpecialType.System_Int64: case SpecialType.System_Int16: case SpecialType.System_Byte:
            case SpecialType.System_SByte: case SpecialType.System_UInt16: case SpecialType.System_UInt32:
                return $"LuaApi.lua_pushinteger(L, {expr});";
            case SpecialType.System_UInt64: return $"LuaApi.lua_pushinteger(L, unchecked((long)({expr})));";
            case SpecialType.System_Double: case SpecialType.System_Single: return $"LuaApi.lua_pushnumber(L, {expr});";
            case SpecialType.System_Decimal: return $"LuaApi.lua_pushnumber(L, (double)({expr}));";
            case SpecialType.System_String: return $"LuaApi.PushString(L, {expr});";
        }
        if (_model.IsPayloadStruct(t)) return $"LuaValues.PushStruct(L, env, {expr});";
        return $"LuaValues.Push(L, env, (object)({expr}));";
    }

    public bool PushNeedsEnv(ITypeSymbol t) =>
        t.SpecialType is not (SpecialType.System_Boolean or SpecialType.System_Int32 or SpecialType.System_Int64 or SpecialType.System_Int16 or
            SpecialType.System_Byte or SpecialType.System_SByte or SpecialType.System_UInt16 or SpecialType.System_UInt32 or
            SpecialType.System_UInt64 or SpecialType.System_Double or SpecialType.System_Single or SpecialType.System_Decimal or SpecialType.System_String);

    /// <summary>A lambda making the delegate from a LuaFunction without reflection.</summary>
    public string DelegateMaker(INamedTypeSymbol d)
    {
        var inv = d.DelegateInvokeMethod!;
        var ps = inv.Parameters.Select((p, i) => (Type: BindingModel.Full(p.Type), Name: "p" + i)).ToList();
        var decl = string.Join(", ", ps.Select(p => p.Type + " " + p.Name));
        var args = string.Join(", ", ps.Select(p => p.Name));
        var targs = string.Join(", ", ps.Select(p => p.Type));
        string body;
        if (inv.ReturnsVoid)
            body = ps.Count == 0 ? "f.Invoke()" : ps.Count <= 4 ? $"f.Invoke<{targs}>({args})" : $"f.Call(new object[] {{ {args} }})";
        else
        {
            var r = BindingModel.Full(inv.ReturnType);
            body = ps.Count <= 3
                ? $"f.Call<{(ps.Count == 0 ? r : targs + ", " + r)}>({args})"
                : $"LuaValues.ConvertTo<{r}>(LuaKit.Binding.LuaArgs.First(f.Call(new object[] {{ {args} }})), \"result of a Lua callback\")";
        }
        return $"static f => new {BindingModel.Full(d)}(({decl}) => {body})";
    }

    public static string Friendly(ITypeSymbol t) => t.ToDisplayString().TrimEnd('?');

    private static bool IsCollection(ITypeSymbol t) =>
        t.SpecialType != SpecialType.System_String &&
        (t.AllInterfaces.Any(i => i.ToDisplayString() == "System.Collections.IEnumerable") || t.ToDisplayString() == "System.Collections.IEnumerable");
}
