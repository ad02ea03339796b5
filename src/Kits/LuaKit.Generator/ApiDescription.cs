using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace LuaKit.Generator;

/// <summary>The scripts' API as JSON: every bound type with what Lua reaches of it, sorted so the text only changes
/// when the API does.</summary>
internal static class ApiDescription
{
    public static string Write(IEnumerable<(INamedTypeSymbol Type, TypeMembers Members)> api, BindingModel model)
    {
        var w = new JsonText();
        w.Begin('{');
        w.Key("format"); w.Number(2);
        w.Key("types");
        w.Begin('[');
        foreach (var (type, m) in api.OrderBy(a => BindingModel.LuaName(a.Type), System.StringComparer.Ordinal))
        {
            w.Begin('{');
            w.Key("name"); w.String(BindingModel.LuaName(type));
            w.Key("kind"); w.String(Kind(type));
            // Generic bases are folded into the type: the base named is the next one with members of its own.
            var b = type.BaseType;
            while (b is not null && TypeMembers.IsFolded(b, model)) b = b.BaseType;
            if (b is not null && b.SpecialType is not (SpecialType.System_Object or SpecialType.System_ValueType or SpecialType.System_Enum))
            {
                w.Key("base"); w.String(b.ToDisplayString());
            }
            if (type.TypeKind == TypeKind.Enum)
            {
                w.Key("values");
                w.Begin('[');
                // One value a line, in declaration order: "Name = value".
                foreach (var f in type.GetMembers().OfType<IFieldSymbol>().Where(f => f.IsConst))
                    w.String(f.Name + " = " + (System.Convert.ToString(f.ConstantValue, System.Globalization.CultureInfo.InvariantCulture) ?? "0"));
                w.End(']');
            }
            if (m.Constructors.Count > 0)
            {
                w.Key("constructors");
                w.Begin('[');
                foreach (var c in m.Constructors.OrderBy(Signature, System.StringComparer.Ordinal)) w.String(Signature(c));
                w.End(']');
            }
            Methods(w, "methods", m.InstanceMethods);
            Methods(w, "staticMethods", m.StaticMethods);
            Values(w, "fields", m.InstanceValues);
            Values(w, "staticFields", m.StaticValues);
            if (m.Indexers.Count > 0)
            {
                w.Key("indexers");
                w.Begin('[');
                foreach (var i in m.Indexers) w.String($"[{i.Parameters[0].Type.ToDisplayString()}] {i.Type.ToDisplayString()}");
                w.End(']');
            }
            if (m.Events.Count > 0)
            {
                w.Key("events");
                w.Begin('[');
                foreach (var e in m.Events.OrderBy(e => e.Name, System.StringComparer.Ordinal)) w.String($"{e.Name}({e.Type.ToDisplayString()})");
                w.End(']');
            }
            if (m.Operators.Count > 0)
            {
                w.Key("operators");
                w.Begin('[');
                foreach (var o in m.Operators.Keys) w.String(o);
                w.End(']');
            }
            if (m.Extensions.Count > 0)
            {
                w.Key("extends");
                w.Begin('[');
                foreach (var e in m.Extensions.Select(e => $"{e.Parameters[0].Type.ToDisplayString()}:{e.Name}").Distinct().OrderBy(s => s, System.StringComparer.Ordinal)) w.String(e);
                w.End(']');
            }
            w.End('}');
        }
        w.End(']');
        w.End('}');
        return w.ToString();
    }

    private static void Methods(JsonText w, string key, SortedDictionary<string, List<IMethodSymbol>> methods)
    {
        if (methods.Count == 0) return;
        w.Key(key);
        w.Begin('[');
        foreach (var kv in methods)
        foreach (var s in kv.Value.Select(Signature).OrderBy(s => s, System.StringComparer.Ordinal))
            w.String(s);
        w.End(']');
    }

    private static void Values(JsonText w, string key, List<ISymbol> values)
    {
        if (values.Count == 0) return;
        w.Key(key);
        w.Begin('[');
        foreach (var v in values.OrderBy(v => v.Name, System.StringComparer.Ordinal))
        {
            var (type, access) = v switch
            {
                IPropertySymbol p => (p.Type, Access(p)),
                IFieldSymbol f => (f.Type, f.IsConst || f.IsReadOnly ? "get" : "get set"),
                _ => (null!, ""),
            };
            w.String($"{v.Name}: {type.ToDisplayString()} {{{access}}}");
        }
        w.End(']');
    }

    private static string Access(IPropertySymbol p)
    {
        bool get = TypeMembers.Accessor(p, getter: true)?.DeclaredAccessibility == Accessibility.Public;
        bool set = TypeMembers.Accessor(p, getter: false) is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false };
        return get && set ? "get set" : get ? "get" : set ? "set" : "";
    }

    private static string Signature(IMethodSymbol m)
    {
        var ps = string.Join(", ", m.Parameters.Select(p =>
            (p.RefKind == RefKind.Out ? "out " : p.RefKind == RefKind.Ref ? "ref " : p.IsParams ? "params " : "") +
            p.Type.ToDisplayString() + " " + p.Name + (p.HasExplicitDefaultValue ? " = " + Default(p) : "")));
        var name = m.MethodKind == MethodKind.Constructor ? m.ContainingType.Name : m.Name;
        var generic = m.IsGenericMethod ? "<" + string.Join(", ", m.TypeArguments.Select(t => t.ToDisplayString())) + ">" : "";
        var ret = m.MethodKind == MethodKind.Constructor ? "" : " -> " + (m.ReturnsVoid ? "void" : m.ReturnType.ToDisplayString());
        return $"{name}{generic}({ps}){ret}";
    }

    private static string Default(IParameterSymbol p) =>
        p.ExplicitDefaultValue is null ? "null" : SymbolDisplay.FormatPrimitive(p.ExplicitDefaultValue, true, false);

    private static string Kind(INamedTypeSymbol t) => t.TypeKind switch
    {
        TypeKind.Enum => "enum",
        TypeKind.Struct => "struct",
        TypeKind.Interface => "interface",
        _ => t.IsStatic ? "static class" : t.IsAbstract ? "abstract class" : "class",
    };

    /// <summary>A small indented JSON writer: netstandard2.0 analyzers carry no JSON library.</summary>
    private sealed class JsonText
    {
        private readonly StringBuilder _sb = new();
        private readonly Stack<bool> _first = new();
        private int _depth;
        private bool _afterKey;

        public void Begin(char c) { Separate(); _sb.Append(c); _first.Push(true); _depth++; }
        public void End(char c)
        {
            _depth--;
            bool empty = _first.Pop();
            if (!empty) { _sb.Append('\n'); _sb.Append(' ', _depth * 2); }
            _sb.Append(c);
        }
        public void Key(string k) { Separate(); _sb.Append(Quote(k)).Append(": "); _afterKey = true; }
        public void String(string s) { Separate(); _sb.Append(Quote(s)); }
        public void Number(int n) { Separate(); _sb.Append(n); }
        public override string ToString() => _sb.ToString();

        private void Separate()
        {
            if (_afterKey) { _afterKey = false; return; }
            if (_first.Count == 0) return;
            if (!_first.Peek()) _sb.Append(',');
            _first.Pop(); _first.Push(false);
            _sb.Append('\n'); _sb.Append(' ', _depth * 2);
        }

        private static string Quote(string s)
        {
            var sb = new StringBuilder("\"");
            foreach (var c in s)
            {
                switch (c)
                {
                    case '"': sb.Append("\\\""); break;
                    case '\\': sb.Append("\\\\"); break;
                    case '\n': sb.Append("\\n"); break;
                    case '\r': sb.Append("\\r"); break;
                    case '\t': sb.Append("\\t"); break;
                    // The description also travels inside a C# comment, which "*/" would end.
                    case '/': sb.Append(sb[sb.Length - 1] == '*' ? "\\/" : "/"); break;
                    default:
                        if (c < ' ') sb.Append("\\u").Append(((int)c).ToString("x4"));
                        else sb.Append(c);
                        break;
                }
            }
            return sb.Append('"').ToString();
        }
    }
}
