using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using EngineCore;

namespace AppKit;

/// <summary>Reads and writes one named member of objects of one type: a property, a field, a dictionary entry or an
/// entry of an indexer taking a string or an object key (how Lua tables are reached).</summary>
internal abstract class MemberAccess
{
    [ProcessConstant("a memo of member lookups on types, which do not change")]
    private static readonly ConcurrentDictionary<(Type, string), MemberAccess?> s_cache = new();

    /// <summary>The member's declared type; <see cref="object"/> for entries.</summary>
    public abstract Type ValueType { get; }

    /// <summary>Reads the member; false when the object has no such entry.</summary>
    public abstract bool TryGet(object owner, out object? value);

    /// <summary>Writes the member.</summary>
    public abstract void Set(object owner, object? value);

    /// <summary>The access for a member of a type, or null when the type has no such member.</summary>
    /// <remarks>Order: dictionary entries, then an exact property or field, then an indexer by string (else by object),
    /// then a property or field whose name differs only in case (scripts write "text" for "Text").</remarks>
    public static MemberAccess? Find(Type type, string name) => s_cache.GetOrAdd((type, name), static k => Make(k.Item1, k.Item2));

    private static MemberAccess? Make(Type type, string name)
    {
        if (typeof(IDictionary<string, object?>).IsAssignableFrom(type)) return new GenericEntry(name);
        if (typeof(IDictionary).IsAssignableFrom(type)) return new Entry(name);
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        if (type.GetProperty(name, flags) is { } p && p.GetIndexParameters().Length == 0) return new Property(p);
        if (type.GetField(name, flags) is { } f) return new Field(f);
        var indexer = type.GetProperties(flags).FirstOrDefault(x => x.GetIndexParameters() is [{ ParameterType: var t }] && t == typeof(string))
            ?? type.GetProperties(flags).FirstOrDefault(x => x.GetIndexParameters() is [{ ParameterType: var t }] && t == typeof(object));
        if (indexer is not null) return new Indexer(indexer, name);
        var loose = type.GetProperties(flags).FirstOrDefault(x => x.GetIndexParameters().Length == 0 && x.Name.Equals(name, StringComparison.OrdinalIgnoreCase));
        if (loose is not null) return new Property(loose);
        var looseField = type.GetFields(flags).FirstOrDefault(x => x.Name.Equals(name, StringComparison.OrdinalIgnoreCase));
        return looseField is null ? null : new Field(looseField);
    }

    private sealed class Property(PropertyInfo property) : MemberAccess
    {
        public override Type ValueType => property.PropertyType;

        public override bool TryGet(object owner, out object? value)
        {
            if (!property.CanRead)
            {
                value = null;
                return false;
            }
            value = property.GetValue(owner);
            return true;
        }

        public override void Set(object owner, object? value)
        {
            if (!property.CanWrite) throw new InvalidOperationException($"{property.DeclaringType?.Name}.{property.Name} cannot be written.");
            property.SetValue(owner, value);
        }
    }

    private sealed class Field(FieldInfo info) : MemberAccess
    {
        public override Type ValueType => info.FieldType;

        public override bool TryGet(object owner, out object? value)
        {
            value = info.GetValue(owner);
            return true;
        }

        public override void Set(object owner, object? value)
        {
            if (info.IsInitOnly) throw new InvalidOperationException($"{info.DeclaringType?.Name}.{info.Name} is read-only.");
            info.SetValue(owner, value);
        }
    }

    private sealed class GenericEntry(string key) : MemberAccess
    {
        public override Type ValueType => typeof(object);

        public override bool TryGet(object owner, out object? value) => ((IDictionary<string, object?>)owner).TryGetValue(key, out value);

        public override void Set(object owner, object? value) => ((IDictionary<string, object?>)owner)[key] = value;
    }

    private sealed class Entry(string key) : MemberAccess
    {
        public override Type ValueType => typeof(object);

        public override bool TryGet(object owner, out object? value)
        {
            var dictionary = (IDictionary)owner;
            var found = dictionary.Contains(key);
            value = found ? dictionary[key] : null;
            return found;
        }

        public override void Set(object owner, object? value) => ((IDictionary)owner)[key] = value;
    }

    private sealed class Indexer(PropertyInfo indexer, string key) : MemberAccess
    {
        private readonly object[] _index = [key];


        public override Type ValueType => indexer.PropertyType;

        public override bool TryGet(object owner, out object? value)
        {
            value = indexer.GetValue(owner, _index);
            return true;
        }

        public override void Set(object owner, object? value) => indexer.SetValue(owner, value, _index);
    }
}
