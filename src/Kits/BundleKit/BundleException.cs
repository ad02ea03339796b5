namespace BundleKit;

/// <summary>A bundle, a manifest or a record that cannot be used; the message names which one and why.</summary>
public sealed class BundleException(string message, Exception? innerException = null) : Exception(message, innerException);
