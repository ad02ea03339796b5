namespace Sdks.SocialNetwork;

/// <summary>The HTTP method of a graph request.</summary>
public enum SocialHttpMethod
{
    GET,
    POST,
    DELETE,
}
