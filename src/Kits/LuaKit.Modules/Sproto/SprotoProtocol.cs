namespace LuaKit.Modules.Sproto;

/// <summary>A protocol of a sproto schema: name, tag, request and response types, and whether an absent response
/// type means "no response body" (confirm).</summary>
internal sealed record SprotoProtocol(string Name, int Tag, SprotoType? Request, SprotoType? Response, bool Confirm);
