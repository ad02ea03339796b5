namespace AppKit;

/// <summary>Which way a binding carries values.</summary>
public enum BindingMode
{
    /// <summary>From the source to the target.</summary>
    OneWay,

    /// <summary>From the source to the target, and changes of the target back to the source.</summary>
    TwoWay,
}
