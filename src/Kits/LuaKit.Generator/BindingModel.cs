using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace LuaKit.Generator;

/// <summary>The bound types of the named assemblies and the members of each that Lua can reach.</summary>
internal sealed class BindingModel
{
    public const string NoBindingAttribute = "LuaNoBindingAttribute";
    public const string StaticOnlyAttribute = "LuaStaticOnlyAttribute";

    private readonly HashSet<INamedTypeSymbol> _bound = new(SymbolEqualityComparer.Default);
    private readonly Dictionary<INamedTypeSymbol, string> _classNames = new(SymbolEqualityComparer.Default);

    public BindingModel(Compilation compilation, IReadOnlyList<IAssemblySymbol> assemblies)
    {
        Compilation = compilation;
        var all = new List<INamedTypeSymbol>();
        foreach (var asm in assemblies) Collect(asm.GlobalNamespace, all);
        foreach (var t in all.OrderBy(t => LuaName(t), System.StringComparer.Ordinal))
        {
            if (IsExcluded(t)) { Excluded.Add(t); continue; }
            if (!IsBindable(t)) continue;
            Types.Add(t);
            _bound.Add(t);
        }
        int i = 0;
        foreach (var t in Types) _classNames[t] = "LuaBind_" + Mangle(LuaName(t)) + "_" + (i++);
    }

    public Compilation Compilation { get; }
    public List<INamedTypeSymbol> Types { get; } = new();
    public List<INamedTypeSymbol> Excluded { get; } = new();

    public bool IsBound(ITypeSymbol t) => t is INamedTypeSymbol n && _bound.Contains(n.OriginalDefinition is INamedTypeSymbol o ? o : n);

    public string ClassName(INamedTypeSymbol t) => _classNames[t];

    /// <summary>A value type that lives inside its userdata: bound, a plain struct without references.</summary>
    public bool IsPayloadStruct(ITypeSymbol t) =>
        t.TypeKind == TypeKind.Struct && t.IsUnmanagedType && IsBound(t) && t.SpecialType == SpecialType.None;

    public static string Full(ITypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    public static string LuaName(INamedTypeSymbol t)
    {
        var parts = new List<string>();
        for (INamedTypeSymbol? c = t; c is not null; c = c.ContainingType) parts.Insert(0, c.Name);
        var ns = t.ContainingNamespace;
        return ns is null || ns.IsGlobalNamespace ? string.Join(".", parts) : ns.ToDisplayString() + "." + string.Join(".", parts);
    }

    public static bool HasAttribute(ISymbol s, string name) =>
        s.GetAttributes().Any(a => a.AttributeClass?.Name == name);

    public static bool IsObsoleteError(ISymbol s) =>
        s.GetAttributes().Any(a => a.AttributeClass?.Name == "ObsoleteAttribute" &&
            a.ConstructorArguments.Length > 1 && a.ConstructorArguments[1].Value is true);

    private static void Collect(INamespaceSymbol ns, List<INamedTypeSymbol> into)
    {
        foreach (var t in ns.GetTypeMembers()) CollectType(t, into);
        foreach (var child in ns.GetNamespaceMembers()) Collect(child, into);
    }

    private static void CollectType(INamedTypeSymbol t, List<INamedTypeSymbol> into)
    {
        if (t.DeclaredAccessibility != Accessibility.Public) return;
        into.Add(t);
        foreach (var nested in t.GetTypeMembers()) CollectType(nested, into);
    }

    private static bool IsExcluded(INamedTypeSymbol t)
    {
        for (INamedTypeSymbol? c = t; c is not null; c = c.ContainingType)
            if (HasAttribute(c, NoBindingAttribute)) return true;
        return false;
    }

    private static bool IsBindable(INamedTypeSymbol t)
    {
        if (t.Name.Contains("<") || t.IsRefLikeType || IsObsoleteError(t)) return false;
        for (INamedTypeSymbol? c = t; c is not null; c = c.ContainingType)
            if (c.Arity > 0) return false;
        if (t.TypeKind is not (TypeKind.Class or TypeKind.Struct or TypeKind.Enum or TypeKind.Interface)) return false;
        for (var b = t.BaseType; b is not null; b = b.BaseType)
            if (b.ToDisplayString() == "System.Attribute") return false;
        return true;
    }

    /// <summary>Whether a parameter or result type can cross to Lua.</summary>
    public static bool IsSupported(ITypeSymbol t)
    {
        switch (t)
        {
            case IPointerTypeSymbol or IFunctionPointerTypeSymbol or ITypeParameterSymbol or IErrorTypeSymbol:
                return false;
            case IArrayTypeSymbol a:
                return a.Rank == 1 && IsSupported(a.ElementType);
            case INamedTypeSymbol n:
                if (n.IsRefLikeType || n.IsUnboundGenericType) return false;
                return n.TypeArguments.All(IsSupported);
            default:
                return t.SpecialType != SpecialType.System_Void || true;
        }
    }

    private static string Mangle(string s)
    {
        var chars = s.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (!char.IsLetterOrDigit(chars[i])) chars[i] = '_';
        return new string(chars);
    }
}
