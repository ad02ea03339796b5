namespace Sdks.Messaging;

/// <summary>One parameter of an analytics event: a name and a text, whole-number or floating-point value.</summary>
public sealed class AnalyticsParameter
{
    /// <summary>A text parameter.</summary>
    public AnalyticsParameter(string name, string value) : this(name, (object)(value ?? "")) { }

    /// <summary>A whole-number parameter.</summary>
    public AnalyticsParameter(string name, long value) : this(name, (object)value) { }

    /// <summary>A floating-point parameter.</summary>
    public AnalyticsParameter(string name, double value) : this(name, (object)value) { }

    private AnalyticsParameter(string name, object value)
    {
        Name = name ?? "";
        Value = value;
    }

    /// <summary>The parameter's name.</summary>
    public string Name { get; }

    /// <summary>The value: a string, a long or a double.</summary>
    public object Value { get; }

    public override string ToString() => $"{Name}={Value}";
}
