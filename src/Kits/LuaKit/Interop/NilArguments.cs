using System.Reflection;
using LuaKit.Binding;
using static LuaKit.Interop.LuaApi;

namespace LuaKit.Interop;

/// <summary>Tells a bound call's refusal of a nil argument in Lua's words: a bound method that throws
/// <see cref="ArgumentNullException"/> for one of its own parameters, which the script passed as nil, fails with
/// "bad argument #N 'name' (... expected, got nil)" instead of the C# exception.</summary>
/// <remarks>A script meets nil mostly where a name was misspelt (<c>CS.</c> gives nil for a type it does not know),
/// so a C# exception type and C# frames would only hide that.</remarks>
internal static class NilArguments
{
    private const BindingFlags Members = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    /// <summary>The Lua message for <paramref name="e"/> raised by the bound member <paramref name="where"/> ("Ns.Type.Method",
    /// or "Ns.Type" for a constructor), or null when it is not a nil argument of that call.</summary>
    internal static string? Describe(IntPtr L, string where, ArgumentNullException e)
    {
        if (e.ParamName is not { } name) return null;
        if (LuaBindings.FindByName(where) is { } created)
            return Describe(L, where, name, created.GetConstructors(), firstIndex: 2);
        var dot = where.LastIndexOf('.');
        if (dot <= 0 || LuaBindings.FindByName(where[..dot]) is not { } type) return null;
        var member = where[(dot + 1)..];
        var methods = type.GetMethods(Members).Where(m => m.Name == member);
        return methods.Select(m => Describe(L, where, name, [m], m.IsStatic ? 1 : 2)).FirstOrDefault(said => said is not null);
    }

    // The bindings read a method's inputs (parameters but out ones, up to a params array) from firstIndex on.
    private static string? Describe(IntPtr L, string where, string name, IEnumerable<MethodBase> overloads, int firstIndex)
    {
        foreach (var method in overloads)
        {
            var slot = 0;
            foreach (var p in method.GetParameters())
            {
                if (p.IsOut && p.ParameterType.IsByRef) continue;
                if (p.IsDefined(typeof(ParamArrayAttribute))) break;
                if (p.Name == name)
                {
                    if (lua_type(L, firstIndex + slot) is TNil or TNone) return $"{where}: bad argument #{slot + 1} '{name}' ({Expected(p.ParameterType)})";
                    break;
                }
                slot++;
            }
        }
        return null;
    }

    private static string Expected(Type type)
    {
        if (type.IsByRef) type = type.GetElementType()!;
        if (typeof(Type).IsAssignableFrom(type)) return "the type given is nil: a misspelt CS. name gives nil";
        var what = type == typeof(string) ? "a string"
            : typeof(Delegate).IsAssignableFrom(type) || type == typeof(LuaFunction) ? "a function"
            : type == typeof(LuaTable) ? "a table"
            : LuaBindings.LuaName(type);
        return what + " expected, got nil";
    }
}
