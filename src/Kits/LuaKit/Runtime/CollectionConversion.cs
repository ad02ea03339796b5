using System.Collections;
using LuaKit.Interop;

namespace LuaKit.Runtime;

/// <summary>Turns a Lua table into the C# collection a parameter asks for: arrays and lists from the sequence part,
/// dictionaries from all pairs.</summary>
internal static class CollectionConversion
{
    public static bool TryConvert(LuaTable table, Type target, string what, out object? result)
    {
        result = null;
        if (target.IsArray && target.GetArrayRank() == 1)
        {
            var element = target.GetElementType()!;
            var items = Sequence(table, element, what);
            var array = Array.CreateInstance(element, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            result = array;
            return true;
        }
        if (!target.IsGenericType) return false;
        var def = target.GetGenericTypeDefinition();
        var args = target.GetGenericArguments();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IEnumerable<>) || def == typeof(ICollection<>) ||
            def == typeof(IReadOnlyList<>) || def == typeof(IReadOnlyCollection<>))
        {
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(args[0]))!;
            foreach (var item in Sequence(table, args[0], what)) list.Add(item);
            result = list;
            return true;
        }
        if (def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>))
        {
            var dict = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(args))!;
            foreach (var (k, v) in table.Pairs())
                dict[LuaValues.ConvertTo(k, args[0], $"{what} key")!] = LuaValues.ConvertTo(v, args[1], $"{what}[{k}]");
            result = dict;
            return true;
        }
        return false;
    }

    private static List<object?> Sequence(LuaTable table, Type element, string what)
    {
        var items = new List<object?>();
        for (long i = 1; ; i++)
        {
            var v = table.RawGet(i);
            if (v is null) break;
            items.Add(LuaValues.ConvertTo(v, element, $"{what}[{i}]"));
        }
        return items;
    }
}
