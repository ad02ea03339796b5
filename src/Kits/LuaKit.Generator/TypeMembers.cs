using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace LuaKit.Generator;

/// <summary>The members of one bound type that Lua reaches, grouped the way the bindings expose them.</summary>
/// <remarks>Besides the type's own members this holds what it inherits through closed constructed generic base
/// classes (which have no binding of their own), and, for each method name it binds, every accessible overload of
/// that name up the base chain, so that overloads are chosen among all of them as C# would. Bound non-generic bases
/// supply their other members at run time.</remarks>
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

    /// <summary>How far up the base chain each bound method's original declaration sits (0: the type itself):
    /// C# prefers an applicable method of a more derived class, and an override counts where its original is declared.</summary>
    public readonly Dictionary<IMethodSymbol, int> Depth = new(SymbolEqualityComparer.Default);

    public static readonly Dictionary<string, string> OperatorMetamethods = new()
    {
        ["op_Addition"] = "__add", ["op_Subtraction"] = "__sub", ["op_Multiply"] = "__mul", ["op_Division"] = "__div",
        ["op_Modulus"] = "__mod", ["op_UnaryNegation"] = "__unm", ["op_Equality"] = "__eq", ["op_LessThan"] = "__lt",
        ["op_LessThanOrEqual"] = "__le",
    };

    public static TypeMembers Of(INamedTypeSymbol type, BindingModel model)
    {
        var m = new TypeMembers();
        var chain = Chain(type);
        // Members of more derived classes, for C#'s hiding: any member hides non-methods of its name, a non-method
        // hides methods of its name, and a method hides methods of the same signature (an override included).
        var names = new HashSet<string>(System.StringComparer.Ordinal);
        var valueNames = new HashSet<string>(System.StringComparer.Ordinal);
        var methods = new List<IMethodSymbol>();
        var inherited = new List<IMethodSymbol>();
        var indexers = new List<IPropertySymbol>();
        bool emit = true;
        for (int depth = 0; depth < chain.Count; depth++)
        {
            var level = chain[depth];
            // Constructed generic bases have no binding: their members are bound on each derived type. Above the
            // first bound base, that base's binding takes over.
            if (depth > 0) emit &= IsFolded(level, model);
            bool considered = depth == 0 || emit || model.IsBound(level);
            var declared = Reachable(level).ToList();
            if (considered)
            {
                foreach (var member in declared)
                {
                    switch (member)
                    {
                        case IMethodSymbol method when method.MethodKind == MethodKind.Ordinary:
                            if (valueNames.Contains(method.Name) || methods.Any(x => SameSignature(x, method)) || !Bindable(member)) continue;
                            if (emit) AddMethod(m, type, method, depth, chain);
                            else inherited.Add(method);
                            break;
                        case IMethodSymbol method when depth == 0:
                            if (Bindable(member)) AddMethod(m, type, method, depth, chain);
                            break;
                        case IPropertySymbol p when p.IsIndexer:
                            if (!emit || indexers.Any(x => SameParameters(x.Parameters, p.Parameters))) continue;
                            if (Bindable(member) && p.Parameters.Length == 1 && !p.IsStatic && BindingModel.IsSupported(p.Type) &&
                                BindingModel.IsSupported(p.Parameters[0].Type) && p.Parameters[0].RefKind == RefKind.None)
                                m.Indexers.Add(p);
                            break;
                        case IPropertySymbol p:
                            if (!emit || names.Contains(p.Name) || !Bindable(member)) continue;
                            if (p.ReturnsByRef || p.ReturnsByRefReadonly || !BindingModel.IsSupported(p.Type) || p.IsStatic && p.IsAbstract) break;
                            (p.IsStatic ? m.StaticValues : m.InstanceValues).Add(p);
                            break;
                        case IFieldSymbol f:
                            if (!emit || names.Contains(f.Name) || !Bindable(member)) continue;
                            if (f.IsFixedSizeBuffer || !BindingModel.IsSupported(f.Type) || f.Type.IsRefLikeType) break;
                            (f.IsStatic || f.IsConst ? m.StaticValues : m.InstanceValues).Add(f);
                            break;
                        case IEventSymbol e:
                            if (!emit || names.Contains(e.Name) || !Bindable(member)) continue;
                            if (e.Type is INamedTypeSymbol { TypeKind: TypeKind.Delegate } && !e.IsAbstract || type.TypeKind == TypeKind.Interface) m.Events.Add(e);
                            break;
                    }
                }
            }
            // Hiding also counts members that are not bound (unsupported types, obsolete, unreachable levels).
            foreach (var member in declared)
            {
                if (member is IMethodSymbol { MethodKind: MethodKind.Ordinary } method) methods.Add(method);
                else if (member is IPropertySymbol { IsIndexer: true } ix) indexers.Add(ix);
                else if (member is not IMethodSymbol) valueNames.Add(member.Name);
                names.Add(member.Name);
            }
        }
        // Overloads of a bound name from bound bases join its candidates (their binding would be hidden by name).
        foreach (var method in inherited)
        {
            var into = method.IsStatic ? m.StaticMethods : m.InstanceMethods;
            if (!into.ContainsKey(method.Name)) continue;
            var usable = Inferable(method);
            if (usable is null || !Supported(usable)) continue;
            Add(into, method.Name, usable);
            m.Depth[usable] = RootDepth(method, chain);
        }
        return m;
    }

    /// <summary>The type and its base classes, most derived first.</summary>
    public static List<INamedTypeSymbol> Chain(INamedTypeSymbol type)
    {
        var chain = new List<INamedTypeSymbol>();
        for (INamedTypeSymbol? t = type; t is not null; t = t.BaseType) chain.Add(t);
        return chain;
    }

    /// <summary>A closed constructed generic base whose members each derived type binds itself.</summary>
    public static bool IsFolded(INamedTypeSymbol t, BindingModel model) =>
        t.IsGenericType && !t.IsUnboundGenericType && !model.IsBound(t) && !BindingModel.HasAttribute(t.OriginalDefinition, BindingModel.NoBindingAttribute);

    /// <summary>The members of one level that code outside the class can name: public and referable.</summary>
    private static IEnumerable<ISymbol> Reachable(INamedTypeSymbol level)
    {
        foreach (var member in level.GetMembers())
        {
            if (member.DeclaredAccessibility != Accessibility.Public || member.IsImplicitlyDeclared && member is not IMethodSymbol { MethodKind: MethodKind.Constructor }) continue;
            if (!member.CanBeReferencedByName && member is not IMethodSymbol { MethodKind: MethodKind.Constructor or MethodKind.UserDefinedOperator } && member is not IPropertySymbol { IsIndexer: true }) continue;
            yield return member;
        }
    }

    private static bool Bindable(ISymbol member) =>
        !BindingModel.IsObsoleteError(member) && !BindingModel.HasAttribute(member, BindingModel.NoBindingAttribute);

    private static void AddMethod(TypeMembers m, INamedTypeSymbol type, IMethodSymbol method, int depth, List<INamedTypeSymbol> chain)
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
        m.Depth[usable] = RootDepth(method, chain);
        if (usable.IsStatic)
        {
            Add(m.StaticMethods, method.Name, usable);
            if (depth == 0 && method.IsExtensionMethod && !BindingModel.HasAttribute(method, BindingModel.StaticOnlyAttribute) &&
                !BindingModel.HasAttribute(type, BindingModel.StaticOnlyAttribute) &&
                usable.Parameters[0].Type is INamedTypeSymbol { Arity: 0 } && usable.Parameters[0].RefKind == RefKind.None)
                m.Extensions.Add(usable);
        }
        else Add(m.InstanceMethods, method.Name, usable);
    }

    /// <summary>The class that declares the original of <paramref name="method"/> (itself unless it overrides).</summary>
    public static INamedTypeSymbol Root(IMethodSymbol method)
    {
        var m = method;
        while (m.OverriddenMethod is { } o) m = o;
        return m.ContainingType;
    }

    private static int RootDepth(IMethodSymbol method, List<INamedTypeSymbol> chain)
    {
        var root = Root(method);
        int i = chain.FindIndex(t => SymbolEqualityComparer.Default.Equals(t, root));
        return i < 0 ? chain.Count : i;
    }

    /// <summary>The accessor of a property, found up its override chain: an override may redefine only one of them.</summary>
    public static IMethodSymbol? Accessor(IPropertySymbol p, bool getter)
    {
        for (IPropertySymbol? q = p; q is not null; q = q.OverriddenProperty)
        {
            var a = getter ? q.GetMethod : q.SetMethod;
            if (a is not null) return a;
        }
        return null;
    }

    private static bool SameSignature(IMethodSymbol a, IMethodSymbol b) =>
        a.Name == b.Name && a.Arity == b.Arity && SameParameters(a.Parameters, b.Parameters);

    private static bool SameParameters(IReadOnlyList<IParameterSymbol> a, IReadOnlyList<IParameterSymbol> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
        {
            if ((a[i].RefKind == RefKind.None) != (b[i].RefKind == RefKind.None) || !SameType(a[i].Type, b[i].Type)) return false;
        }
        return true;
    }

    /// <summary>Type identity, with method type parameters matched by position (M&lt;T&gt;(T) hides M&lt;U&gt;(U)).</summary>
    private static bool SameType(ITypeSymbol a, ITypeSymbol b)
    {
        switch (a, b)
        {
            case (ITypeParameterSymbol { TypeParameterKind: TypeParameterKind.Method } x, ITypeParameterSymbol { TypeParameterKind: TypeParameterKind.Method } y):
                return x.Ordinal == y.Ordinal;
            case (IArrayTypeSymbol x, IArrayTypeSymbol y):
                return x.Rank == y.Rank && SameType(x.ElementType, y.ElementType);
            case (INamedTypeSymbol { IsGenericType: true } x, INamedTypeSymbol { IsGenericType: true } y):
                return SymbolEqualityComparer.Default.Equals(x.OriginalDefinition, y.OriginalDefinition) &&
                    x.TypeArguments.Zip(y.TypeArguments, SameType).All(s => s);
            default:
                return SymbolEqualityComparer.Default.Equals(a, b);
        }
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
