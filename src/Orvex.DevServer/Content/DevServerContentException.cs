namespace Orvex.DevServer;

/// <summary>The versions folder is missing something or holds a file the server cannot use; the message names the file
/// and what is wrong.</summary>
public sealed class DevServerContentException : Exception
{
    public DevServerContentException(string message) : base(message) { }

    public DevServerContentException(string message, Exception inner) : base(message, inner) { }
}
