using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace LuaKit.Generator;

/// <summary>The members of one bound type that Lua reaches, grouped the way the bindings expose them.</summary>
internal sealed class TypeMembers
{
    public readonly SortedDictionary<string, List<IMethodSymbol>> InstanceMethods = new(System.StringComparer.Ordinal);
    public readonly SortedDictionary<string, List<IMethodSymbol>> StaticMethods = new(System.StringComparer.Ordinal);
    public readonly SortedDictionary<string, List<IMethodSymbol>> Operators = new(System.StringComparer.Ordinal);
    public readonly List<IMethodSymbol> Constructors = new();
    public readonly List<ISymbol> InstanceValues = new();
    public readonly List<ISymbol> StaticValues = new();
    public readonly List<IPropertySymbol> Indexers = new();
    public readonly List<IEventSymbol> Events = new();
    public readonly List<IMethodSymbol> Extensions = new();

    public static readonly Dictionary<string, string> OperatorMetamethods = new()
    {
        ["op_Addition"] = "__add", ["op_Subtraction"] = "__sub", ["op_Multiply"] = "__mul", ["op_Division"] = "__div",
        ["op_Modulus"] = "__mod", ["op_UnaryNegation"] = "__unm", ["op_Equality"] = "__eq", ["op_LessThan"] = "__lt",
        ["op_LessThanOrEqual"] = "__le",
    };

    public static TypeMembers Of(INamedTypeSymbol type)
    {
        var m = new TypeMembers();
        foreach (var member in type.GetMembers())
        {
            if (member.DeclaredAccessibility != Accessibility.Public || member.IsImplicitlyDeclared && member is not IMethodSymbol { MethodKind: MethodKind.Constructor }) continue;
            if (!member.CanBeReferencedByName && member is not IMethodSymbol { MethodKind: MethodKind.Constructor or MethodKind.UserDefinedOperator } && member is not IPropertySymbol { IsIndexer: true }) continue;
            if (BindingModel.IsObsoleteError(member) || BindingModel.HasAttribute(member, BindingModel.NoBindingAttribute)) continue;
            switch (member)
            {
                case IMethodSymbol method:
                    AddMethod(m, type, method);
                    break;
                case IPropertySymbol p when p.IsIndexer:
                    if (p.Parameters.Length == 1 && !p.IsStatic && BindingModel.IsSupported(p.Type) && BindingModel.IsSupported(p.Parameters[0].Type) && p.Parameters[0].RefKind == RefKind.None)
                        m.Indexers.Add(p);
                    break;
                case IPropertySymbol p:
                    if (p.ReturnsByRef || p.ReturnsByRefReadonly || !BindingModel.IsSupported(p.Type) || p.IsStatic && p.IsAbstract) break;
                    (p.IsStatic ? m.StaticValues : m.InstanceValues).Add(p);
                    break;
                case IFieldSymbol f:
                    if (f.IsFixedSizeBuffer || !BindingModel.IsSupported(f.Type) || f.Type.IsRefLikeType) break;
                    (f.IsStatic || f.IsConst ? m.StaticValues : m.InstanceValues).Add(f);
                    break;
                case IEventSymbol e:
                    if (e.Type is INamedTypeSymbol { TypeKind: TypeKind.Delegate } && !e.IsAbstract || type.TypeKind == TypeKind.Interface) m.Events.Add(e);
                    break;
            }
        }
        return m;
    }

    private static void AddMethod(TypeMembers m, INamedTypeSymbol type, IMethodSymbol method)
    {
        switch (method.MethodKind)
        {
            case MethodKind.Constructor:
                if (method.IsStatic || type.IsAbstract || type.IsStatic || type.TypeKind is TypeKind.Interface or TypeKind.Enum) return;
                if (!Supported(method)) return;
                m.Constructors.Add(method);
                return;
            case MethodKind.UserDefinedOperator:
                if (OperatorMetamethods.ContainsKey(method.Name) && Supported(method)) Add(m.Operators, OperatorMetamethods[method.Name], method);
                return;
            case MethodKind.Ordinary:
                break;
            default:
                return;
        }
        if (method.IsStatic && method.IsAbstract) return;
        var usable = Inferable(method);
        if (usable is null || !Supported(usable)) return;
        if (usable.IsStatic)
        {
            Add(m.StaticMethods, method.Name, usable);
            if (method.IsExtensionMethod && !BindingModel.HasAttribute(method, BindingModel.StaticOnlyAttribute) &&
                !BindingModel.HasAttribute(type, BindingModel.StaticOnlyAttribute) &&
                usable.Parameters[0].Type is INamedTypeSymbol { Arity: 0 } && usable.Parameters[0].RefKind == RefKind.None)
                m.Extensions.Add(usable);
        }
        else Add(m.InstanceMethods, method.Name, usable);
    }

    /// <summary>The method with each type parameter replaced by its class constraint (or object), when every type
    /// parameter is the type of a parameter, so the Lua argument decides it; null otherwise.</summary>
    private static IMethodSymbol? Inferable(IMethodSymbol method)
    {
        if (!method.IsGenericMethod) return method;
        var args = new List<ITypeSymbol>();
        foreach (var tp in method.TypeParameters)
        {
            if (tp.HasValueTypeConstraint || tp.HasUnmanagedTypeConstraint || tp.HasConstructorConstraint) return null;
            if (!method.Parameters.Any(p => SymbolEqualityComparer.Default.Equals(p.Type, tp))) return null;
            var bound = tp.ConstraintTypes.FirstOrDefault(c => c.TypeKind == TypeKind.Class);
            if (tp.ConstraintTypes.Any(c => c.TypeKind != TypeKind.Class)) return null;
            var root = bound ?? ObjectType(method.ContainingType);
            if (root is null) return null;
            args.Add(root);
        }
        return method.Construct(args.ToArray());
    }

    private static ITypeSymbol? ObjectType(INamedTypeSymbol type)
    {
        ITypeSymbol? t = type;
        while (t?.BaseType is not null) t = t.BaseType;
        return t?.SpecialType == SpecialType.System_Object ? t : null;
    }

    private static bool Supported(IMethodSymbol m)
    {
        if (m.ReturnsByRef || m.ReturnsByRefReadonly) return false;
        if (!m.ReturnsVoid && !BindingModel.IsSupported(m.ReturnType)) return false;
        foreach (var p in m.Parameters)
        {
            if (!BindingModel.IsSupported(p.Type)) return false;
        }
        return true;
    }

    private static void Add(SortedDictionary<string, List<IMethodSymbol>> into, string name, IMethodSymbol m)
    {
        if (!into.TryGetValue(name, out var list)) into[name] = list = new List<IMethodSymbol>();
        list.Add(m);
    }
}
