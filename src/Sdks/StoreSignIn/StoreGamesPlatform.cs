using EngineCore;

namespace Sdks.StoreSignIn;

/// <summary>Stand-in for the store's games service and its sign-in: initialise with a configuration, become the engine's
/// active social platform, sign the local user in and out.</summary>
/// <remarks>Any thread. Operation "storeSignIn.authenticate": success, cancel (the player closes the chooser) or error; the
/// account chooser shows unless an account was kept from an earlier launch, in "sdk-stand-ins/storeSignIn.json".</remarks>
public static class StoreGamesPlatform
{
    /// <summary>The error text of a sign-in that the player cancelled.</summary>
    public const string CancelledError = "Sign-in was cancelled by the player.";

    /// <summary>The error text of a sign-in before the platform was initialised and activated.</summary>
    public const string NotActiveError = "The store games service is not active: initialise and activate it first.";

    internal static readonly StandInLog Log = new("StoreSignIn");
    [ProcessConstant("per-engine state: a new engine gets a fresh one")]
    internal static readonly PerEngine<StoreSignInState> State = new(() => new StoreSignInState(Log));

    /// <summary>The local player.</summary>
    public static StoreLocalUser LocalUser { get; } = new();

    /// <summary>Whether the service is the engine's active social platform.</summary>
    public static bool IsActive { get { var s = State.Value; lock (s.Lock) return s.Active; } }

    /// <summary>Initialises the service with <paramref name="configuration"/>; initialising again replaces it.</summary>
    public static void InitializeInstance(StoreSignInConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var s = State.Value;
        lock (s.Lock) s.Configuration = configuration;
        Log.Call("storeSignIn.initialize", $"email={configuration.RequestEmail} idToken={configuration.RequestIdToken}");
    }

    /// <summary>Makes the service the engine's active social platform; it must be initialised first.</summary>
    public static void Activate()
    {
        var s = State.Value;
        lock (s.Lock)
        {
            if (s.Configuration is null) throw new InvalidOperationException("The store games service cannot be activated before InitializeInstance.");
            s.Active = true;
        }
        Log.Call("storeSignIn.activate");
    }

    /// <summary>Signs the player out here and forgets the kept account.</summary>
    public static void SignOut()
    {
        var s = State.Value;
        lock (s.Lock)
        {
            s.Authenticated = false;
            s.Account = null;
            s.IdToken = null;
            s.Keep(null, null);
        }
        Log.Call("storeSignIn.signOut");
    }

    internal static void Authenticate(Action<bool, string?> callback)
    {
        var s = State.Value;
        var profile = StandIns.Profile.For(SdkOperations.StoreSignInAuthenticate);
        Log.Call("storeSignIn.authenticate");

        void Answer(bool success, string? error, Action? first = null) => SdkDispatcher.Deliver(profile, SdkOperations.StoreSignInAuthenticate, () =>
        {
            first?.Invoke();
            Log.Callback("storeSignIn.authenticate", success ? "signed in" : "failed: " + error);
            callback(success, error);
        });

        SdkAccount? kept;
        string? keptToken;
        lock (s.Lock)
        {
            if (!s.Active)
            {
                Answer(false, NotActiveError);
                return;
            }
            kept = s.KeptAccount;
            keptToken = s.KeptToken;
        }
        if (profile.Outcome == SdkOutcome.Error)
        {
            Answer(false, profile.Error ?? SdkProfile.Defaults(SdkOperations.StoreSignInAuthenticate, "authenticate").DefaultError);
            return;
        }

        // The player counts as signed in from the moment the callback runs, as with the real service.
        void SignIn(SdkAccount account, string token) => Answer(true, null, () =>
        {
            lock (s.Lock)
            {
                s.Account = account;
                s.IdToken = token;
                s.Authenticated = true;
                s.Keep(account, token);
            }
        });

        if (kept is not null && keptToken is not null)
        {
            SignIn(kept, keptToken);
            return;
        }
        var offered = SdkAccount.FromProfile(StandIns.Profile);
        var answered = 0;
        StandIns.Screens.ShowAccountChooser(new AccountChooserScreen("Store games", offered, profile.Outcome == SdkOutcome.Success, goOn =>
        {
            if (Interlocked.Exchange(ref answered, 1) != 0) return;
            if (goOn) SignIn(offered, Tokens.Signed());
            else Answer(false, CancelledError);
        }));
    }
}
