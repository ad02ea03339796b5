namespace UiKit;

/// <summary>A UI package that cannot be read or used; the message names the package file and the component, child
/// and member at fault.</summary>
public sealed class PackageException : Exception
{
    /// <summary>Makes the exception with its full message.</summary>
    public PackageException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
