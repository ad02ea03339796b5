using System.Collections;
using System.Reflection;

namespace LuaKit.Runtime;

/// <summary>The state of a <c>pairs</c> loop over a C# collection: lists and arrays give (0-based index, item),
/// dictionaries give (key, value), other collections give (0-based position, item).</summary>
internal sealed class PairsState
{
    private readonly IEnumerator _items;
    private readonly bool _dictionary;
    private int _index = -1;
    private PropertyInfo? _key, _value;

    public PairsState(IEnumerable source)
    {
        _dictionary = source is IDictionary || IsGenericDictionary(source.GetType());
        _items = source is IDictionary d ? d.GetEnumerator() : source.GetEnumerator();
    }

    public bool MoveNext(out object? key, out object? value)
    {
        key = value = null;
        if (!_items.MoveNext()) return false;
        _index++;
        var current = _items.Current;
        if (!_dictionary) { key = _index; value = current; return true; }
        if (current is DictionaryEntry entry) { key = entry.Key; value = entry.Value; return true; }
        if (current is null) { key = _index; return true; }
        var t = current.GetType();
        _key ??= t.GetProperty("Key");
        _value ??= t.GetProperty("Value");
        key = _key?.GetValue(current) ?? _index;
        value = _value?.GetValue(current);
        return true;
    }

    private static bool IsGenericDictionary(Type t) =>
        t.GetInterfaces().Any(i => i.IsGenericType &&
            (i.GetGenericTypeDefinition() == typeof(IDictionary<,>) || i.GetGenericTypeDefinition() == typeof(IReadOnlyDictionary<,>)));
}
