namespace Sdks.StoreSignIn;

/// <summary>The player as the store's games service knows them: signed in or not, their id, name, e-mail, picture and ID token.</summary>
/// <remarks>Any thread. <see cref="Authenticate"/> calls back after the profile's delay, on the worker thread by default.</remarks>
public sealed class StoreLocalUser
{
    internal StoreLocalUser() { }

    /// <summary>Whether the player is signed in.</summary>
    public bool Authenticated { get { var s = StoreGamesPlatform.State.Value; lock (s.Lock) return s.Authenticated; } }

    /// <summary>The player's id, or "" when not signed in.</summary>
    public string Id => Read(a => a.Id);

    /// <summary>The player's display name, or "" when not signed in.</summary>
    public string UserName => Read(a => a.Name);

    /// <summary>The player's e-mail address when it was asked for, else "".</summary>
    public string Email
    {
        get
        {
            var s = StoreGamesPlatform.State.Value;
            lock (s.Lock) return s.Authenticated && s.Configuration?.RequestEmail == true ? s.Account!.Email : "";
        }
    }

    /// <summary>The address of the player's picture, or "" when not signed in.</summary>
    public string AvatarUrl => Read(a => a.AvatarUrl);

    /// <summary>The ID token when signed in and one was asked for, else ""; never log it.</summary>
    public string IdToken
    {
        get
        {
            var s = StoreGamesPlatform.State.Value;
            lock (s.Lock) return s.Authenticated && s.Configuration?.RequestIdToken == true ? s.IdToken ?? "" : "";
        }
    }

    /// <summary>Signs the player in: silently with the account of an earlier launch, else through the account chooser;
    /// <paramref name="callback"/> gets the success flag and, on failure, the error text.</summary>
    public void Authenticate(Action<bool, string?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        StoreGamesPlatform.Authenticate(callback);
    }

    private string Read(Func<SdkAccount, string> field)
    {
        var s = StoreGamesPlatform.State.Value;
        lock (s.Lock) return s.Authenticated && s.Account is not null ? field(s.Account) : "";
    }
}
