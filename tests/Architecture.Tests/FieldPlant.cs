using System.Collections;
using System.Reflection;

namespace Architecture.Tests;

/// <summary>A value planted in one static field for the reset check: whether the field still holds it after the reset,
/// and how to put back what the field held before.</summary>
/// <remarks>A field that can be assigned gets a value of <see cref="PlantedValue"/>; a collection (in a read-only field,
/// or in one that already holds it) gets one planted element added instead, or, for an array, its first element
/// replaced. A field for which nothing can be planted gets no plant.</remarks>
internal abstract class FieldPlant
{
    private FieldPlant(FieldInfo field) => Field = field;

    public FieldInfo Field { get; }

    /// <summary>True while the field still holds what was planted.</summary>
    public abstract bool StillPlanted();

    /// <summary>Puts back what the field held, where it still holds the plant.</summary>
    public abstract void Undo();

    public static FieldPlant? Plant(FieldInfo field)
    {
        var current = field.GetValue(null);
        if (current is not null && StaticStateCheck.IsMutableCollection(field.FieldType)) return Element.Plant(field, current);
        if (field.IsInitOnly || !PlantedValue.TryMake(field.FieldType, current, out var planted)) return null;
        field.SetValue(null, planted);
        return new Replaced(field, current, planted!);
    }

    private sealed class Replaced(FieldInfo field, object? before, object planted) : FieldPlant(field)
    {
        public override bool StillPlanted()
        {
            var now = Field.GetValue(null);
            return Field.FieldType.IsValueType || planted is string ? Equals(now, planted) : ReferenceEquals(now, planted);
        }

        public override void Undo()
        {
            if (StillPlanted()) Field.SetValue(null, before);
        }
    }

    private sealed class Element(FieldInfo field, Func<object?> read, Func<object, bool> contains, Action<object> remove)
        : FieldPlant(field)
    {
        public override bool StillPlanted() => read() is { } collection && contains(collection);

        public override void Undo()
        {
            if (read() is { } collection && contains(collection)) remove(collection);
        }

        public static Element? Plant(FieldInfo field, object collection)
        {
            object? Read() => field.GetValue(null);
            switch (collection)
            {
                case Array array:
                    if (array.Length == 0 || !PlantedValue.TryMake(array.GetType().GetElementType()!, array.GetValue(0), out var item)) return null;
                    var before = array.GetValue(0);
                    array.SetValue(item, 0);
                    return new Element(field, Read,
                        c => ReferenceEquals(c, array) && Same(array.GetValue(0), item),
                        _ => array.SetValue(before, 0));
                case IDictionary dictionary:
                    var (keyType, valueType) = DictionaryTypes(collection.GetType());
                    if (!PlantedValue.TryMake(keyType, null, out var key) || !PlantedValue.TryMake(valueType, null, out var value)) return null;
                    dictionary.Add(key!, value);
                    return new Element(field, Read, c => ((IDictionary)c).Contains(key!), c => ((IDictionary)c).Remove(key!));
                default:
                    return Generic(field, collection, Read);
            }
        }

        // ICollection<T> (lists, sets, queues that support it), else a producer-consumer collection's TryAdd.
        private static Element? Generic(FieldInfo field, object collection, Func<object?> read)
        {
            var itemType = ElementType(collection.GetType(), typeof(ICollection<>)) ?? ElementType(collection.GetType(),
                typeof(System.Collections.Concurrent.IProducerConsumerCollection<>));
            if (itemType is null || !PlantedValue.TryMake(itemType, null, out var item)) return null;
            var asCollection = typeof(ICollection<>).MakeGenericType(itemType);
            if (asCollection.IsInstanceOfType(collection))
            {
                asCollection.GetMethod("Add")!.Invoke(collection, [item]);
                return new Element(field, read,
                    c => (bool)asCollection.GetMethod("Contains")!.Invoke(c, [item])!,
                    c => asCollection.GetMethod("Remove")!.Invoke(c, [item]));
            }
            var producer = typeof(System.Collections.Concurrent.IProducerConsumerCollection<>).MakeGenericType(itemType);
            producer.GetMethod("TryAdd")!.Invoke(collection, [item]);
            // Such a collection cannot drop one element; the plant stays until the reset empties it.
            return new Element(field, read, c => ((IEnumerable)c).Cast<object?>().Any(e => Same(e, item)), _ => { });
        }

        private static bool Same(object? a, object? b) => a is not null && a.GetType().IsValueType || a is string ? Equals(a, b) : ReferenceEquals(a, b);

        private static (Type Key, Type Value) DictionaryTypes(Type type)
        {
            var generic = type.GetInterfaces().Append(type).FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>));
            return generic is null ? (typeof(object), typeof(object)) : (generic.GetGenericArguments()[0], generic.GetGenericArguments()[1]);
        }

        private static Type? ElementType(Type type, Type definition) =>
            type.GetInterfaces().Append(type).FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == definition)?.GetGenericArguments()[0];
    }
}
