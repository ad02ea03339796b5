using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace LuaKit.Generator;

/// <summary>Writes the binding class of each bound type and the registration of all of them.</summary>
internal sealed class Emitter
{
    private readonly BindingModel _model;
    private readonly Conversions _conv;
    private readonly List<string> _registrations = new();
    private readonly List<string> _extensions = new();
    public readonly List<(INamedTypeSymbol Type, TypeMembers Members)> Api = new();

    public Emitter(BindingModel model)
    {
        _model = model;
        _conv = new Conversions(model);
    }

    private enum Receiver { None, Class, Payload, Boxed }

    public string EmitType(INamedTypeSymbol type)
    {
        var members = TypeMembers.Of(type, _model);
        Api.Add((type, members));
        var cls = _model.ClassName(type);
        var full = BindingModel.Full(type);
        var lua = BindingModel.LuaName(type);
        var recv = type.TypeKind == TypeKind.Struct ? (_model.IsPayloadStruct(type) ? Receiver.Payload : Receiver.Boxed) : Receiver.Class;
        var body = new StringBuilder();
        var create = new StringBuilder();
        int fn = 0;
        string Next() => "F" + (fn++);

        foreach (var kv in members.InstanceMethods)
        {
            var name = Next();
            int results = EmitGroup(body, name, $"\"{lua}.{kv.Key}\"", kv.Value, recv, type, first: 2, depth: members.Depth);
            create.AppendLine($"            b.Method(\"{kv.Key}\", &{name}, {results});");
        }
        foreach (var kv in members.StaticMethods)
        {
            var name = Next();
            int results = EmitGroup(body, name, $"\"{lua}.{kv.Key}\"", kv.Value, Receiver.None, type, first: 1, depth: members.Depth);
            create.AppendLine($"            b.StaticMethod(\"{kv.Key}\", &{name}, {results});");
            foreach (var ext in kv.Value.Where(m => members.Extensions.Contains(m, SymbolEqualityComparer.Default)).Select(m => m.Parameters[0].Type).Distinct(SymbolEqualityComparer.Default))
                _extensions.Add($"            LuaBindings.AddExtension(typeof({BindingModel.Full((ITypeSymbol)ext!)}), \"{kv.Key}\", &global::LuaKit.Generated.{cls}.{name}, {results});");
        }
        foreach (var e in members.Events)
        {
            var name = Next();
            EmitEvent(body, name, $"\"{lua}.{e.Name}\"", e, recv, type);
            create.AppendLine($"            b.{(e.IsStatic ? "StaticMethod" : "Method")}(\"{e.Name}\", &{name}, 0);");
        }
        foreach (var v in members.InstanceValues.Concat(members.StaticValues))
        {
            bool isStatic = v.IsStatic || v is IFieldSymbol { IsConst: true };
            var vt = v is IPropertySymbol p ? p.Type : ((IFieldSymbol)v).Type;
            bool canGet = v is IFieldSymbol || TypeMembers.Accessor((IPropertySymbol)v, getter: true) is { DeclaredAccessibility: Accessibility.Public };
            bool canSet = v is IFieldSymbol f ? !f.IsReadOnly && !f.IsConst : TypeMembers.Accessor((IPropertySymbol)v, getter: false) is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false };
            if (!isStatic && recv == Receiver.Boxed) canSet = false;
            var target = isStatic ? $"{BindingModel.Full(v.ContainingType)}.{v.Name}" : $"{Receive(recv, type, v.ContainingType)}.{v.Name}";
            var member = $"\"{lua}.{v.Name}\"";
            if (canGet)
            {
                var name = Next();
                Open(body, name, member);
                bool env = _conv.PushNeedsEnv(vt) || !isStatic && recv != Receiver.Payload;
                if (env) body.AppendLine("            var env = LuaEnv.FromState(L);");
                if (!isStatic) Self(body, recv, type, member);
                body.AppendLine("            " + _conv.Push(vt, target));
                body.AppendLine("            return 1;");
                Close(body);
                create.AppendLine($"            b.{(isStatic ? "StaticGetter" : "Getter")}(\"{v.Name}\", &{name});");
            }
            if (canSet)
            {
                var name = Next();
                Open(body, name, member);
                bool env = _conv.NeedsEnv(vt) || !isStatic && recv != Receiver.Payload;
                if (env) body.AppendLine("            var env = LuaEnv.FromState(L);");
                if (!isStatic) Self(body, recv, type, member);
                body.AppendLine($"            {BindingModel.Full(vt)} value;");
                body.AppendLine("            " + _conv.Convert(vt, "value", "2", "1", "value", member));
                body.AppendLine($"            {target} = value;");
                body.AppendLine("            return 0;");
                Close(body);
                create.AppendLine($"            b.{(isStatic ? "StaticSetter" : "Setter")}(\"{v.Name}\", &{name});");
            }
        }
        if (members.Indexers.Count > 0)
        {
            var member = $"\"{lua}[]\"";
            var name = Next();
            Open(body, name, member);
            body.AppendLine("            var env = LuaEnv.FromState(L);");
            Self(body, recv, type, member);
            foreach (var ix in members.Indexers.Where(i => i.GetMethod is { DeclaredAccessibility: Accessibility.Public }))
            {
                var kt = ix.Parameters[0].Type;
                body.AppendLine($"            if ({_conv.Check(kt, "2")})");
                body.AppendLine("            {");
                body.AppendLine($"                {BindingModel.Full(kt)} key;");
                body.AppendLine("                " + _conv.Convert(kt, "key", "2", "1", "key", member));
                body.AppendLine("                " + _conv.Push(ix.Type, Receive(recv, type, ix.ContainingType) + "[key]"));
                body.AppendLine("                return 1;");
                body.AppendLine("            }");
            }
            body.AppendLine($"            return LuaCallbacks.Error(L, \"{lua} has no member '\" + (LuaApi.ToString(L, 2) ?? LuaArgs.Describe(L, 2)) + \"'\");");
            Close(body);
            create.AppendLine($"            b.IndexerGet(&{name});");
            var setters = members.Indexers.Where(i => i.SetMethod is { DeclaredAccessibility: Accessibility.Public }).ToList();
            if (setters.Count > 0 && recv != Receiver.Boxed)
            {
                name = Next();
                Open(body, name, member);
                body.AppendLine("            var env = LuaEnv.FromState(L);");
                Self(body, recv, type, member);
                foreach (var ix in setters)
                {
                    var kt = ix.Parameters[0].Type;
                    body.AppendLine($"            if ({_conv.Check(kt, "2")})");
                    body.AppendLine("            {");
                    body.AppendLine($"                {BindingModel.Full(kt)} key;");
                    body.AppendLine("                " + _conv.Convert(kt, "key", "2", "1", "key", member));
                    body.AppendLine($"                {BindingModel.Full(ix.Type)} value;");
                    body.AppendLine("                " + _conv.Convert(ix.Type, "value", "3", "2", "value", member));
                    body.AppendLine($"                {Receive(recv, type, ix.ContainingType)}[key] = value;");
                    body.AppendLine("                return 0;");
                    body.AppendLine("            }");
                }
                body.AppendLine($"            return LuaCallbacks.Error(L, \"{lua} has no member '\" + (LuaApi.ToString(L, 2) ?? LuaArgs.Describe(L, 2)) + \"' to set\");");
                Close(body);
                create.AppendLine($"            b.IndexerSet(&{name});");
            }
        }
        if (members.Constructors.Count > 0)
        {
            var name = Next();
            int results = EmitGroup(body, name, $"\"{lua}\"", members.Constructors, Receiver.None, type, first: 2, constructor: true);
            create.AppendLine($"            b.Ctor(&{name}, {results});");
        }
        foreach (var kv in members.Operators)
        {
            var name = Next();
            EmitOperator(body, name, $"\"{lua} {kv.Key}\"", kv.Key, kv.Value);
            create.AppendLine($"            b.Metamethod(\"{kv.Key}\", &{name}, 1);");
        }
        if (recv == Receiver.Payload && !members.Operators.ContainsKey("__eq"))
        {
            var name = Next();
            Open(body, name, $"\"{lua} __eq\"");
            body.AppendLine($"            LuaApi.lua_pushboolean(L, LuaArgs.Struct<{full}>(L, 1, out var a) && LuaArgs.Struct<{full}>(L, 2, out var c) && a.Equals(c) ? 1 : 0);");
            body.AppendLine("            return 1;");
            Close(body);
            create.AppendLine($"            b.Metamethod(\"__eq\", &{name}, 1);");
        }

        _registrations.Add($"            LuaBindings.Add(typeof({full}), global::LuaKit.Generated.{cls}.Create);");
        if (recv == Receiver.Payload) _registrations.Add($"            LuaBindings.AddValueType<{full}>();");

        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/>");
        sb.AppendLine("#nullable disable");
        sb.AppendLine("#pragma warning disable");
        sb.AppendLine("using LuaKit;");
        sb.AppendLine("using LuaKit.Binding;");
        sb.AppendLine("using LuaKit.Interop;");
        sb.AppendLine("using System.Runtime.CompilerServices;");
        sb.AppendLine("using System.Runtime.InteropServices;");
        sb.AppendLine();
        sb.AppendLine("namespace LuaKit.Generated");
        sb.AppendLine("{");
        sb.AppendLine($"    internal static unsafe class {cls}");
        sb.AppendLine("    {");
        sb.AppendLine("        public static LuaTypeBinding Create()");
        sb.AppendLine("        {");
        sb.AppendLine($"            var b = new LuaTypeBinding(typeof({full}));");
        sb.Append(create);
        sb.AppendLine("            return b;");
        sb.AppendLine("        }");
        sb.Append(body);
        sb.AppendLine("    }");
        sb.AppendLine("}");
        return sb.ToString();
    }

    public string EmitRegistration(string json)
    {
        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/>");
        sb.AppendLine("#nullable disable");
        sb.AppendLine("#pragma warning disable");
        sb.AppendLine("using LuaKit.Binding;");
        sb.AppendLine();
        sb.AppendLine("namespace LuaKit.Generated");
        sb.AppendLine("{");
        sb.AppendLine("    /// <summary>Registers this assembly's generated bindings with LuaKit, on LuaKit's first use of them.</summary>");
        sb.AppendLine("    internal static unsafe class LuaBindingRegistration");
        sb.AppendLine("    {");
        sb.AppendLine("        /// <summary>The API that this assembly's bindings give the scripts, as JSON.</summary>");
        sb.AppendLine($"        internal const string ApiJson = {SymbolDisplay.FormatLiteral(json, true)};");
        sb.AppendLine();
        sb.AppendLine("        [System.Runtime.CompilerServices.ModuleInitializer]");
        sb.AppendLine("        internal static void Register() => LuaBindings.AddRegistration(RegisterAll);");
        sb.AppendLine();
        sb.AppendLine("        private static void RegisterAll()");
        sb.AppendLine("        {");
        foreach (var r in _registrations) sb.AppendLine(r);
        foreach (var e in _extensions) sb.AppendLine(e);
        foreach (var x in _model.Excluded) sb.AppendLine($"            LuaBindings.Exclude(typeof({BindingModel.Full(x)}));");
        sb.AppendLine("            LuaBindings.ApiJson = ApiJson;");
        sb.AppendLine("        }");
        sb.AppendLine("    }");
        sb.AppendLine("}");
        return sb.ToString();
    }

    /// <summary>Writes the entry point of one overload group and returns the number of values it gives Lua when it
    /// succeeds (-1 when overloads differ), which picks its Lua wrapper.</summary>
    private int EmitGroup(StringBuilder body, string name, string member, List<IMethodSymbol> overloads, Receiver recv, INamedTypeSymbol type, int first,
        Dictionary<IMethodSymbol, int>? depth = null, bool constructor = false)
    {
        Open(body, name, member);
        bool needsEnv = recv is Receiver.Class or Receiver.Boxed || overloads.Any(m =>
            m.Parameters.Any(p => _conv.NeedsEnv(p.Type) || p.IsParams || p.RefKind != RefKind.None) ||
            (constructor ? _conv.PushNeedsEnv(type) : !m.ReturnsVoid && _conv.PushNeedsEnv(m.ReturnType)));
        if (needsEnv) body.AppendLine("            var env = LuaEnv.FromState(L);");
        if (recv != Receiver.None) Self(body, recv, type, member);
        body.AppendLine($"            int n = LuaApi.lua_gettop(L) - {first - 1};");
        // As C# does: an applicable method of a more derived class first, then the most specific parameter types; a
        // method without a params array before one with, and among those the one with more fixed parameters (a string
        // parameter fits a string better than the params array's object does).
        var ordered = overloads.OrderBy(m => depth is not null && depth.TryGetValue(m, out var d) ? d : 0)
            .ThenBy(m => m.Parameters.Sum(p => _conv.Rank(p.Type)))
            .ThenBy(m => m.Parameters.Any(p => p.IsParams) ? 1000 - m.Parameters.Length : 0)
            .ThenBy(m => m.Parameters.Length).ToList();
        bool single = ordered.Count == 1;
        foreach (var m in ordered)
        {
            var inputs = Inputs(m);
            int required = inputs.Count(p => !p.HasExplicitDefaultValue && !p.IsOptional);
            bool hasParams = m.Parameters.Any(p => p.IsParams);
            int max = inputs.Count;
            string ind = single ? "            " : "                ";
            if (single)
            {
                var cond = hasParams ? $"n < {required}" : required == max ? $"n != {required}" : $"n < {required} || n > {max}";
                body.AppendLine($"            if ({cond}) return LuaArgs.ArgCountError(L, {member}, {required}, {(hasParams ? "int.MaxValue" : max.ToString())}, n);");
            }
            else
            {
                var conds = new List<string> { $"n >= {required}" };
                if (!hasParams) conds.Add($"n <= {max}");
                for (int i = 0; i < inputs.Count; i++)
                {
                    var check = _conv.Check(inputs[i].Type, (first + i).ToString(), FloatTakenElsewhere(ordered, m, i, Inputs));
                    conds.Add(i < required ? check : $"(n <= {i} || {check})");
                }
                body.AppendLine($"            if ({string.Join(" && ", conds)})");
                body.AppendLine("            {");
            }
            var callArgs = new List<string>();
            var outs = new List<(string Var, ITypeSymbol Type)>();
            int slot = 0;
            for (int i = 0; i < m.Parameters.Length; i++)
            {
                var p = m.Parameters[i];
                var v = "a" + i;
                var pt = BindingModel.Full(p.Type);
                if (p.RefKind == RefKind.Out)
                {
                    body.AppendLine($"{ind}{pt} {v} = default;");
                    callArgs.Add("out " + v);
                    outs.Add((v, p.Type));
                    continue;
                }
                if (p.IsParams && p.Type is IArrayTypeSymbol arr)
                {
                    body.AppendLine($"{ind}if (!LuaArgs.Params<{BindingModel.Full(arr.ElementType)}>(L, env, {first + slot}, out {pt} {v}, out var why_{v})) return LuaArgs.ConversionError(L, {member}, {slot + 1}, \"{p.Name}\", why_{v});");
                    callArgs.Add(v);
                    continue;
                }
                body.AppendLine($"{ind}{pt} {v};");
                var conv = _conv.Convert(p.Type, v, (first + slot).ToString(), (slot + 1).ToString(), p.Name, member);
                if (p.HasExplicitDefaultValue || p.IsOptional)
                    body.AppendLine($"{ind}if (n > {slot}) {{ {conv} }} else {v} = {DefaultLiteral(p)};");
                else body.AppendLine($"{ind}{conv}");
                if (p.RefKind == RefKind.Ref) { callArgs.Add("ref " + v); outs.Add((v, p.Type)); }
                else callArgs.Add(v);
                slot++;
            }
            string call;
            var args = string.Join(", ", callArgs);
            if (constructor) call = $"new {BindingModel.Full(type)}({args})";
            else
            {
                var typeArgs = m.IsGenericMethod ? "<" + string.Join(", ", m.TypeArguments.Select(BindingModel.Full)) + ">" : "";
                // Called through the class that declares the original, so that C# takes this very overload.
                var target = recv == Receiver.None ? BindingModel.Full(m.ContainingType) : Receive(recv, type, TypeMembers.Root(m.ConstructedFrom));
                call = $"{target}.{m.Name}{typeArgs}({args})";
            }
            int results = 0;
            if (constructor)
            {
                body.AppendLine($"{ind}var r = {call};");
                body.AppendLine($"{ind}{_conv.Push(type, "r")}");
                results = 1;
            }
            else if (m.ReturnsVoid) body.AppendLine($"{ind}{call};");
            else
            {
                body.AppendLine($"{ind}var r = {call};");
                body.AppendLine($"{ind}{_conv.Push(m.ReturnType, "r")}");
                results = 1;
            }
            foreach (var (v, t) in outs) { body.AppendLine($"{ind}{_conv.Push(t, v)}"); results++; }
            body.AppendLine($"{ind}return {results};");
            if (!single) body.AppendLine("            }");
        }
        if (!single) body.AppendLine($"            return LuaArgs.NoOverload(L, {member}, {first});");
        Close(body);
        var shapes = overloads.Select(m => (constructor || !m.ReturnsVoid ? 1 : 0) + m.Parameters.Count(p => p.RefKind is RefKind.Out or RefKind.Ref)).Distinct().ToList();
        return shapes.Count == 1 ? shapes[0] : -1;
    }

    // The Lua arguments a method takes in order: its parameters without out parameters and the params array.
    private static IReadOnlyList<IParameterSymbol> Inputs(IMethodSymbol m) => m.Parameters.Where(p => p.RefKind != RefKind.Out && !p.IsParams).ToList();

    // Whether another overload takes a float in argument place i: then a float there goes to it, and an integer
    // parameter of m in that place takes Lua integers only, as math.type tells them apart.
    private bool FloatTakenElsewhere(IEnumerable<IMethodSymbol> overloads, IMethodSymbol m, int i, Func<IMethodSymbol, IReadOnlyList<IParameterSymbol>> inputsOf) =>
        overloads.Any(o => !SymbolEqualityComparer.Default.Equals(o, m) && inputsOf(o) is var ps && ps.Count > i && _conv.TakesFloats(ps[i].Type));

    private void EmitEvent(StringBuilder body, string name, string member, IEventSymbol e, Receiver recv, INamedTypeSymbol type)
    {
        Open(body, name, member);
        body.AppendLine("            var env = LuaEnv.FromState(L);");
        int first = 1;
        if (!e.IsStatic) { Self(body, recv, type, member); first = 2; }
        var d = BindingModel.Full(e.Type);
        body.AppendLine($"            if (!LuaArgs.String(L, {first}, out var op) || op is not (\"+\" or \"-\")) return LuaArgs.ArgErrorAt(L, {first}, {member}, 1, \"op\", \"'+' or '-'\");");
        body.AppendLine($"            {d} handler;");
        body.AppendLine("            " + _conv.Convert(e.Type, "handler", (first + 1).ToString(), "2", "handler", member));
        var target = e.IsStatic ? $"{BindingModel.Full(e.ContainingType)}.{e.Name}" : $"{Receive(recv, type, e.ContainingType)}.{e.Name}";
        body.AppendLine($"            if (op == \"+\") {target} += handler; else {target} -= handler;");
        body.AppendLine("            return 0;");
        Close(body);
    }

    private void EmitOperator(StringBuilder body, string name, string member, string meta, List<IMethodSymbol> overloads)
    {
        Open(body, name, member);
        bool env = overloads.Any(m => m.Parameters.Any(p => _conv.NeedsEnv(p.Type)) || _conv.PushNeedsEnv(m.ReturnType));
        if (env) body.AppendLine("            var env = LuaEnv.FromState(L);");
        var op = meta switch
        {
            "__add" => "+", "__sub" => "-", "__mul" => "*", "__div" => "/", "__mod" => "%", "__unm" => "-",
            "__eq" => "==", "__lt" => "<", _ => "<=",
        };
        foreach (var m in overloads.OrderBy(m => m.Parameters.Sum(p => _conv.Rank(p.Type))))
        {
            var conds = m.Parameters.Select((p, i) => _conv.Check(p.Type, (i + 1).ToString(), FloatTakenElsewhere(overloads, m, i, o => o.Parameters)));
            body.AppendLine($"            if ({string.Join(" && ", conds)})");
            body.AppendLine("            {");
            for (int i = 0; i < m.Parameters.Length; i++)
            {
                var p = m.Parameters[i];
                body.AppendLine($"                {BindingModel.Full(p.Type)} a{i};");
                body.AppendLine("                " + _conv.Convert(p.Type, "a" + i, (i + 1).ToString(), (i + 1).ToString(), p.Name, member));
            }
            var expr = m.Parameters.Length == 1 ? $"{op}a0" : $"a0 {op} a1";
            body.AppendLine($"                var r = {expr};");
            body.AppendLine("                " + _conv.Push(m.ReturnType, "r"));
            body.AppendLine("                return 1;");
            body.AppendLine("            }");
        }
        if (meta == "__eq") body.AppendLine("            LuaApi.lua_pushboolean(L, 0); return 1;");
        else body.AppendLine($"            return LuaArgs.NoOverload(L, {member}, 1);");
        Close(body);
    }

    /// <summary>The receiver as code: <c>self</c> (<c>(*self)</c>, the copy in its userdata, for a plain value type), cast
    /// to the base class that declares the member when that is not the bound type.</summary>
    private static string Receive(Receiver recv, INamedTypeSymbol type, INamedTypeSymbol declaring)
    {
        if (recv == Receiver.Payload) return "(*self)";
        if (recv == Receiver.Class && !SymbolEqualityComparer.Default.Equals(declaring, type) && type.TypeKind == TypeKind.Class)
            return $"(({BindingModel.Full(declaring)})self)";
        return "self";
    }

    private static void Self(StringBuilder body, Receiver recv, INamedTypeSymbol type, string member)
    {
        var full = BindingModel.Full(type);
        var friendly = type.ToDisplayString();
        switch (recv)
        {
            case Receiver.Class:
                body.AppendLine($"            if (LuaArgs.Receiver(L, env) is not {full} self) return LuaArgs.SelfError(L, {member}, \"{friendly}\");");
                break;
            case Receiver.Payload:
                body.AppendLine($"            var self = LuaArgs.SelfStruct<{full}>(L);");
                body.AppendLine($"            if (self == null) return LuaArgs.SelfError(L, {member}, \"{friendly}\");");
                break;
            case Receiver.Boxed:
                body.AppendLine($"            if (!LuaArgs.SelfBoxed<{full}>(L, env, out var self)) return LuaArgs.SelfError(L, {member}, \"{friendly}\");");
                break;
        }
    }

    /// <summary>Starts an entry point: the unmanaged-callable function catches every exception (none may unwind into
    /// Lua) around a call of its body, a separate method because the runtime calls the Lua C API more cheaply outside a
    /// try block. The callers write the body's statements, then <see cref="Close"/>.</summary>
    private static void Open(StringBuilder body, string name, string member)
    {
        body.AppendLine();
        body.AppendLine("        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]");
        body.AppendLine($"        internal static int {name}(global::System.IntPtr L)");
        body.AppendLine("        {");
        body.AppendLine($"            try {{ return {name}_Body(L); }}");
        body.AppendLine($"            catch (global::System.Exception e) {{ return LuaCallbacks.Exception(L, e, {member}); }}");
        body.AppendLine("        }");
        body.AppendLine();
        body.AppendLine("        [MethodImpl(MethodImplOptions.NoInlining)]");
        body.AppendLine($"        private static int {name}_Body(global::System.IntPtr L)");
        body.AppendLine("        {");
    }

    private static void Close(StringBuilder body) => body.AppendLine("        }");

    private static string DefaultLiteral(IParameterSymbol p)
    {
        if (!p.HasExplicitDefaultValue || p.ExplicitDefaultValue is null) return "default";
        return $"({BindingModel.Full(p.Type)})({SymbolDisplay.FormatPrimitive(p.ExplicitDefaultValue, quoteStrings: true, useHexadecimalNumbers: false)})";
    }
}
