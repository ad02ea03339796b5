namespace Sdks.StoreSignIn;

/// <summary>What the store sign-in stand-in holds in one run; the signed-in account is kept between launches.</summary>
internal sealed class StoreSignInState
{
    public readonly object Lock = new();
    public readonly IdentityFile Identity;
    public StoreSignInConfiguration? Configuration;
    public bool Active;
    public SdkAccount? Account;
    public string? IdToken;
    public bool Authenticated;

    public StoreSignInState(StandInLog log)
    {
        Identity = new IdentityFile("storeSignIn", log);
        var kept = Identity.Read();
        if (kept.TryGetValue("id", out var id) && kept.TryGetValue("idToken", out var token))
        {
            KeptAccount = new SdkAccount(id, kept.GetValueOrDefault("name", ""), kept.GetValueOrDefault("email", ""), kept.GetValueOrDefault("avatarUrl", ""));
            KeptToken = token;
        }
    }

    /// <summary>The account signed in at an earlier launch: a later sign-in is silent.</summary>
    public SdkAccount? KeptAccount { get; private set; }

    public string? KeptToken { get; private set; }

    public void Keep(SdkAccount? account, string? token)
    {
        KeptAccount = account;
        KeptToken = token;
        if (account is null || token is null)
        {
            Identity.Delete();
            return;
        }
        Identity.Write(new Dictionary<string, string>
        {
            ["id"] = account.Id,
            ["name"] = account.Name,
            ["email"] = account.Email,
            ["avatarUrl"] = account.AvatarUrl,
            ["idToken"] = token,
        });
    }
}
