namespace Orvex.BundleTool;

/// <summary>Bad input to a pack: the message names the file, the key or the bundle that is wrong.</summary>
internal sealed class PackException(string message, Exception? innerException = null) : Exception(message, innerException);
