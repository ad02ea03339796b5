using System.Globalization;

namespace AppKit;

/// <summary>Fits a bound value to the member it is written to: numbers between numeric types (Lua numbers are
/// doubles), anything to text, names and numbers to enums.</summary>
internal static class ValueConversion
{
    public static object? To(Type type, object? value)
    {
        if (value is null) return type.IsValueType && Nullable.GetUnderlyingType(type) is null ? Activator.CreateInstance(type) : null;
        if (type.IsInstanceOfType(value)) return value;
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (target == typeof(string)) return Convert.ToString(value, CultureInfo.InvariantCulture);
        if (target.IsEnum)
        {
            return value is string name ? Enum.Parse(target, name, ignoreCase: true) : Enum.ToObject(target, Convert.ToInt64(value, CultureInfo.InvariantCulture));
        }
        if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(target))
        {
            return Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
        }
        throw new InvalidCastException($"A {value.GetType().Name} cannot be written to a member of type {type.Name}.");
    }
}
