namespace Sdks.AmazonLogin;

/// <summary>What the Amazon stand-ins hold in one run; the plug-in's signed-in account and the SDK's authorisation are kept between launches.</summary>
internal sealed class AmazonState
{
    public readonly object Lock = new();
    public readonly IdentityFile PluginIdentity;
    public readonly IdentityFile SdkIdentity;

    public AmazonState(StandInLog log)
    {
        PluginIdentity = new IdentityFile("amazonLogin", log);
        SdkIdentity = new IdentityFile("amazonLoginSdk", log);
        var plugin = PluginIdentity.Read();
        if (plugin.TryGetValue("userId", out var id) && plugin.TryGetValue("token", out var token))
            PluginAccount = (id, plugin.GetValueOrDefault("name"), plugin.GetValueOrDefault("email"), token);
        SdkToken = SdkIdentity.Read().GetValueOrDefault("token");
    }

    /// <summary>The plug-in's signed-in player (name and e-mail may be missing), or null.</summary>
    public (string UserId, string? Name, string? Email, string Token)? PluginAccount;

    /// <summary>The SDK's access token after a successful authorisation, or null.</summary>
    public string? SdkToken;
}
