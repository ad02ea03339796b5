using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Architecture.Tests;

/// <summary>Finds static fields that hold process-wide state their type's owner has not registered in the framework's
/// teardown list.</summary>
internal static class StaticStateCheck
{
    private const BindingFlags DeclaredStatics =
        BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private const string BackingFieldSuffix = ">k__BackingField";

    /// <summary>Every mutable static field of <paramref name="types"/> whose owner (outermost declaring type, generic
    /// definition) is not in <paramref name="registeredOwners"/> and that is not marked [ProcessConstant], as
    /// "Type.Field".</summary>
    public static IReadOnlyList<string> Unregistered(IEnumerable<Type> types, IEnumerable<Type> registeredOwners)
    {
        var owners = registeredOwners.Select(Definition).ToHashSet();
        var found = new List<string>();
        foreach (var type in types)
        {
            if (IsCompilerGenerated(type) || owners.Contains(OwnerOf(type))) continue;
            foreach (var field in type.GetFields(DeclaredStatics))
            {
                if (HoldsState(field) && !IsMarkedConstant(field)) found.Add($"{Name(type)}.{MemberName(field)}");
            }
        }
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    /// <summary>The types the framework's list names as owners, read from its <c>Holders</c> field.</summary>
    public static IReadOnlyList<Type> RegisteredOwners(Assembly framework)
    {
        var list = framework.GetType("Orvex.Framework.ProcessStateList", throwOnError: true)!;
        var holders = (IEnumerable)list.GetField("Holders", DeclaredStatics)!.GetValue(null)!;
        return holders.Cast<object>().Select(h => (Type)h.GetType().GetProperty("Owner")!.GetValue(h)!).ToList();
    }

    /// <summary>The one-line hint each reported field gets in a failure message.</summary>
    public static string Report(IReadOnlyList<string> fields) =>
        string.Join("\n", fields.Select(f =>
            $"{f}: mutable static state with no owner in ProcessStateList.Holders; register its type there or mark it [ProcessConstant]."));

    internal static bool HoldsState(FieldInfo field)
    {
        if (field.IsLiteral) return false;
        // Fields the compiler names itself; an auto-property's backing field is the property's own. An event's field
        // carries [CompilerGenerated] too but keeps the event's name, and holds its handlers.
        if (field.Name.StartsWith('<') && !field.Name.EndsWith(BackingFieldSuffix, StringComparison.Ordinal)) return false;
        if (!field.IsInitOnly) return true;
        // An open generic type's fields cannot be read: its field's type decides.
        if (field.DeclaringType!.ContainsGenericParameters)
            return IsMutableCollection(field.FieldType) || !ChangeableValue.IsImmutableType(field.FieldType);
        return ChangeableValue.IsChangeable(field.FieldType, ValueOf(field));
    }

    // A type whose static constructor fails in a test process has nothing in its fields yet.
    private static object? ValueOf(FieldInfo field)
    {
        try
        {
            return field.GetValue(null);
        }
        catch (TypeInitializationException)
        {
            return null;
        }
    }

    // A read-only field of a collection others can fill still holds state; immutable and frozen collections do not.
    internal static bool IsMutableCollection(Type type)
    {
        if (type.IsArray) return true;
        var ns = type.Namespace ?? "";
        if (ns.StartsWith("System.Collections.Immutable", StringComparison.Ordinal) ||
            ns.StartsWith("System.Collections.Frozen", StringComparison.Ordinal) ||
            type.Name.StartsWith("ReadOnly", StringComparison.Ordinal))
            return false;
        if (typeof(IDictionary).IsAssignableFrom(type) || typeof(IList).IsAssignableFrom(type)) return true;
        return type.GetInterfaces().Append(type).Any(i => i.IsGenericType &&
            (i.GetGenericTypeDefinition() == typeof(ICollection<>) ||
             i.GetGenericTypeDefinition() == typeof(System.Collections.Concurrent.IProducerConsumerCollection<>)));
    }

    internal static bool IsMarkedConstant(FieldInfo field)
    {
        if (HasConstantMark(field)) return true;
        var name = field.Name;
        if (!name.StartsWith('<') || !name.EndsWith(BackingFieldSuffix, StringComparison.Ordinal)) return false;
        var property = field.DeclaringType!.GetProperty(name[1..^BackingFieldSuffix.Length], DeclaredStatics);
        return property is not null && HasConstantMark(property);
    }

    // By name, so a planted type in another assembly can carry its own mark.
    private static bool HasConstantMark(MemberInfo member) =>
        member.GetCustomAttributes(inherit: false).Any(a => a.GetType().Name == "ProcessConstantAttribute");

    internal static bool IsCompilerGenerated(Type type)
    {
        for (var t = type; t is not null; t = t.DeclaringType)
        {
            if (t.Name.StartsWith('<') || t.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false)) return true;
        }
        return false;
    }

    internal static Type OwnerOf(Type type)
    {
        var outer = type;
        while (outer.DeclaringType is not null) outer = outer.DeclaringType;
        return Definition(outer);
    }

    internal static Type Definition(Type type) => type.IsGenericType ? type.GetGenericTypeDefinition() : type;

    internal static string Name(Type type) => (type.FullName ?? type.Name).Replace('+', '.');

    internal static string MemberName(FieldInfo field) =>
        field.Name.StartsWith('<') && field.Name.EndsWith(BackingFieldSuffix, StringComparison.Ordinal)
            ? field.Name[1..^BackingFieldSuffix.Length]
            : field.Name;
}
