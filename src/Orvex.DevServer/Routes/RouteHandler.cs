namespace Orvex.DevServer.Routes;

/// <summary>A game route's handler, given the request body already read.</summary>
internal delegate Task RouteHandler(HttpContext context, ReadOnlyMemory<byte> body);
