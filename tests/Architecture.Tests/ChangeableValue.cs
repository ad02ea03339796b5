using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.RegularExpressions;

namespace Architecture.Tests;

/// <summary>Decides whether the object a read-only static field holds can change: a collection others can fill, a
/// builder, a non-empty array, an object with a field that can be set (or a read-only one holding such an object).</summary>
/// <remarks>Immutable and frozen collections, read-only wrappers, texts, types, delegates, locks and a few well-known
/// immutable classes of the base library do not change; any other class of the base library does, since its private
/// fields cannot be judged one by one. A null in a read-only field stays null.</remarks>
internal static class ChangeableValue
{
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    // Classes of the base library whose instances cannot change once made (or, for locks, hold no value).
    private static readonly Type[] s_immutableBaseTypes =
    [
        typeof(object), typeof(string), typeof(Type), typeof(Lock), typeof(Regex), typeof(Encoding), typeof(Uri),
        typeof(Version), typeof(System.Globalization.CultureInfo), typeof(StringComparer), typeof(TimeZoneInfo),
        typeof(System.Text.Json.JsonDocument), typeof(System.Text.Json.Nodes.JsonNode),
    ];

    /// <summary>True when <paramref name="value"/>, held in a read-only field of type <paramref name="declared"/>,
    /// can change.</summary>
    public static bool IsChangeable(Type declared, object? value)
    {
        // A read-only null stays null, and a read-only pointer keeps its address.
        if (value is null || declared.IsPointer) return false;
        return Changeable(value, new HashSet<object>(ReferenceEqualityComparer.Instance), depth: 0);
    }

    private static bool Changeable(object value, HashSet<object> seen, int depth)
    {
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || value is string or decimal or Delegate or Type || IsImmutableBase(type)) return false;
        if (value is Array array) return array.Length > 0;
        // A logger's outputs and level belong to its factory, which is checked where it is held; serializer options
        // are set in their initializer and frozen by their first use; a context only caches what the types are.
        if (value is Microsoft.Extensions.Logging.ILogger) return false;
        if (value is System.Text.Json.JsonSerializerOptions or System.Text.Json.Serialization.JsonSerializerContext) return false;
        if (IsReadOnlyCollection(type)) return false;
        if (StaticStateCheck.IsMutableCollection(type) || value is StringBuilder) return true;
        if (!seen.Add(value) || depth > 6) return false;
        if (IsBaseLibrary(type)) return !type.IsValueType;
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            if (IsBaseLibrary(t)) return true;
            foreach (var field in t.GetFields(InstanceFields))
            {
                // A struct's own fields are copies inside a read-only field; only what they point to can change.
                if (!field.IsInitOnly && !type.IsValueType) return true;
                if (field.FieldType.IsPointer || field.FieldType.IsByRefLike) continue;
                if (field.GetValue(value) is { } inner && Changeable(inner, seen, depth + 1)) return true;
            }
        }
        return false;
    }

    /// <summary>True for a type whose every value is immutable, judged by the type alone.</summary>
    public static bool IsImmutableType(Type type) => type.IsPrimitive || type.IsEnum || type == typeof(string) ||
        type == typeof(decimal) || typeof(Delegate).IsAssignableFrom(type) || IsImmutableBase(type) || IsReadOnlyCollection(type) ||
        (type.IsSealed && !IsBaseLibrary(type) && type.GetFields(InstanceFields).Length == 0 && type.BaseType == typeof(object));

    private static bool IsImmutableBase(Type type) =>
        s_immutableBaseTypes.Any(b => b.IsAssignableFrom(type) && (b != typeof(object) || type == typeof(object)));

    internal static bool IsReadOnlyCollection(Type type)
    {
        var ns = type.Namespace ?? "";
        return ns.StartsWith("System.Collections.Immutable", StringComparison.Ordinal) ||
            ns.StartsWith("System.Collections.Frozen", StringComparison.Ordinal) ||
            type.Name.StartsWith("ReadOnly", StringComparison.Ordinal);
    }

    private static bool IsBaseLibrary(Type type) => type.Assembly == typeof(object).Assembly ||
        (type.Assembly.GetName().Name ?? "").StartsWith("System.", StringComparison.Ordinal) ||
        (type.Assembly.GetName().Name ?? "").StartsWith("Microsoft.", StringComparison.Ordinal);
}
