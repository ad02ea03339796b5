using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using LuaKit.Interop;

namespace LuaKit.Runtime;

/// <summary>Builds delegates of any type that call a Lua function, for delegate types that no generated code covers.</summary>
/// <remarks>Each delegate type is compiled once; the delegate converts its arguments to Lua and its first result back.</remarks>
internal static class DelegateFactory
{
    [ProcessConstant("a memo of delegate makers by delegate type, which does not change")]
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> s_factories = new();
    [ProcessConstant("a method of this class, found once")]
    private static readonly MethodInfo s_call = typeof(DelegateFactory).GetMethod(nameof(CallFor), BindingFlags.Static | BindingFlags.NonPublic)!;

    public static Delegate Create(Type delegateType, LuaFunction fn)
    {
        ArgumentNullException.ThrowIfNull(delegateType);
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType == typeof(Delegate) || delegateType == typeof(MulticastDelegate))
            throw new ArgumentException($"{delegateType.FullName} is not a delegate type.", nameof(delegateType));
        return fn.Env.GetDelegate(fn, delegateType, static (f, t) => s_factories.GetOrAdd(t, Build)(f));
    }

    private static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters();
        if (parameters.Any(p => p.ParameterType.IsByRef))
            throw new NotSupportedException($"A Lua function cannot become {delegateType.FullName}: it has ref or out parameters.");
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var ps = parameters.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var args = Expression.NewArrayInit(typeof(object), ps.Select(p => Expression.Convert(p, typeof(object))));
        Expression body = Expression.Call(s_call, fn, args, Expression.Constant(invoke.ReturnType, typeof(Type)));
        body = invoke.ReturnType == typeof(void) ? body : Expression.Convert(body, invoke.ReturnType);
        var inner = Expression.Lambda(delegateType, body, ps);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fn).Compile();
    }

    private static object? CallFor(LuaFunction fn, object?[] args, Type returnType)
    {
        var results = fn.Call(args);
        if (returnType == typeof(void)) return null;
        var first = results.Length > 0 ? results[0] : null;
        return LuaValues.ConvertTo(first, returnType, "result of a Lua callback");
    }
}
