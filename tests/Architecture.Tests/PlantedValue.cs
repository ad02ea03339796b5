using System.Linq.Expressions;
using System.Reflection;

namespace Architecture.Tests;

/// <summary>Makes a value of a field's type that differs from the one it holds, for the reset check to plant; null
/// where none can be made sensibly.</summary>
/// <remarks>The rule: booleans, numbers, characters, enums, decimals, dates, time spans and GUIDs (nullable ones too)
/// get another value of their type; text a new unique text; a <see cref="Type"/> another type; a delegate a new
/// one that does nothing; an interface a new do-nothing implementation; a concrete class a new instance made by its
/// parameterless constructor, so a reset that disposes what it drops gets a working object, or, for a class outside
/// the base library without one, by its constructor with the fewest parameters when all of them are of the kinds
/// above other than a class. Abstract classes, other classes (a thread, the engine), classes whose constructor throws
/// on planted arguments, other structs, pointers and generic parameters get nothing: their fields are not planted.</remarks>
internal static class PlantedValue
{
    public static bool TryMake(Type type, object? current, out object? planted)
    {
        planted = Make(type, current);
        return planted is not null;
    }

    private static object? Make(Type type, object? current)
    {
        if (type.IsByRef || type.IsPointer || type.IsGenericParameter || type.ContainsGenericParameters) return null;
        if (Nullable.GetUnderlyingType(type) is { } underlying) return Make(underlying, current);
        if (type.IsEnum)
        {
            var number = current is null ? 0L : Convert.ToInt64(current);
            return Enum.ToObject(type, number == 1 ? 2 : 1);
        }
        if (type.IsPrimitive || type == typeof(decimal)) return OtherNumber(type, current);
        if (type == typeof(string)) return "planted " + Guid.NewGuid().ToString("N");
        if (type == typeof(DateTime)) return Other(current, new DateTime(2001, 2, 3), new DateTime(2002, 3, 4));
        if (type == typeof(DateTimeOffset)) return Other(current, new DateTimeOffset(2001, 2, 3, 0, 0, 0, TimeSpan.Zero), DateTimeOffset.UnixEpoch);
        if (type == typeof(TimeSpan)) return Other(current, TimeSpan.FromSeconds(7), TimeSpan.FromSeconds(8));
        if (type == typeof(Guid)) return Guid.NewGuid();
        if (type == typeof(Type)) return ReferenceEquals(current, typeof(PlantedValue)) ? typeof(StaticStateCheck) : typeof(PlantedValue);
        if (type.IsValueType) return null;
        if (typeof(Delegate).IsAssignableFrom(type)) return type == typeof(Delegate) || type == typeof(MulticastDelegate) ? null : DoNothing(type);
        if (type.IsInterface) return DoNothingProxy.Create(type);
        if (type.IsAbstract) return null;
        if (type.GetConstructor(Instance, Type.EmptyTypes) is { } parameterless) return Construct(parameterless, []);
        return IsBaseLibrary(type) ? null : ConstructFromSimple(type);
    }

    // The constructor with the fewest parameters whose parameters are all of a kind that needs no object made.
    private static object? ConstructFromSimple(Type type)
    {
        foreach (var constructor in type.GetConstructors(Instance).OrderBy(c => c.GetParameters().Length))
        {
            var parameters = constructor.GetParameters();
            if (!parameters.All(p => IsSimple(p.ParameterType))) continue;
            var args = parameters.Select(p => Make(p.ParameterType, null)).ToArray();
            if (args.All(a => a is not null)) return Construct(constructor, args);
        }
        return null;
    }

    private static bool IsSimple(Type type)
    {
        var t = Nullable.GetUnderlyingType(type) ?? type;
        return t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(DateTime) ||
            t == typeof(DateTimeOffset) || t == typeof(TimeSpan) || t == typeof(Guid) || t == typeof(Type) ||
            t.IsInterface || typeof(Delegate).IsAssignableFrom(t);
    }

    // A constructor that refuses planted arguments (or needs what a test process lacks) plants nothing.
    private static object? Construct(ConstructorInfo constructor, object?[] args)
    {
        try
        {
            return constructor.Invoke(args);
        }
        catch (TargetInvocationException)
        {
            return null;
        }
    }

    // Threads, handles and the like of the base library would need a real use before a reset could end them.
    private static bool IsBaseLibrary(Type type) => type.Assembly == typeof(object).Assembly ||
        (type.Assembly.GetName().Name ?? "").StartsWith("System.", StringComparison.Ordinal);

    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static object OtherNumber(Type type, object? current)
    {
        if (type == typeof(bool)) return !(current is true);
        if (type == typeof(IntPtr)) return Other(current, (IntPtr)7, (IntPtr)8);
        if (type == typeof(UIntPtr)) return Other(current, (UIntPtr)7, (UIntPtr)8);
        if (type == typeof(char)) return Other(current, 'p', 'q');
        return Other(current, Convert.ChangeType(7, type), Convert.ChangeType(8, type));
    }

    private static object Other(object? current, object first, object second) => first.Equals(current) ? second : first;

    // A new delegate of the type that returns its result type's default; never the same object as another.
    private static Delegate? DoNothing(Type type)
    {
        var invoke = type.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        try
        {
            return Expression.Lambda(type, Expression.Default(invoke.ReturnType), parameters).Compile();
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}

/// <summary>An implementation of any interface whose members do nothing and return their type's default.</summary>
public class DoNothingProxy : DispatchProxy
{
    internal static object? Create(Type type)
    {
        try
        {
            return DispatchProxy.Create(type, typeof(DoNothingProxy));
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) =>
        targetMethod is { ReturnType: { IsValueType: true } result } && result != typeof(void) ? Activator.CreateInstance(result) : null;
}
