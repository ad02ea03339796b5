namespace Sdks;

/// <summary>A stand-in profile that cannot be read: the message names the file and the key.</summary>
public sealed class SdkProfileException(string message, Exception? inner = null) : Exception(message, inner);
