namespace Orvex.DevServer.Routes;

/// <summary>A request the server refuses as malformed (400); the message names the key or parameter.</summary>
internal sealed class BadRequestException(string message) : Exception(message);
