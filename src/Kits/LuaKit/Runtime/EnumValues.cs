using System.Collections.Concurrent;

namespace LuaKit.Runtime;

/// <summary>One boxed object per enum value, so an enum value always reaches Lua as the same userdata.</summary>
internal static class EnumValues
{
    [ProcessConstant("a memo of boxed enum values, which do not change")]
    private static readonly ConcurrentDictionary<(Type, long), object> s_boxes = new();

    public static object Canonical(object value) =>
        s_boxes.GetOrAdd((value.GetType(), ToInt64(value)), static (_, v) => v, value);

    public static long ToInt64(object value) => Type.GetTypeCode(Enum.GetUnderlyingType(value.GetType())) switch
    {
        TypeCode.UInt64 => unchecked((long)Convert.ToUInt64(value)),
        _ => Convert.ToInt64(value),
    };
}
