using EngineCore;

namespace Sdks.AppleSignIn;

/// <summary>Test hooks of the Apple sign-in stand-in: let logins through as on a supported device, and answer them.</summary>
/// <remarks>Any thread. A reply goes to the oldest login still waiting and reaches its callback during that manager's
/// next <see cref="AppleAuthManager.Update"/>, as the real package reports from its per-frame pump. State lives per
/// engine run.</remarks>
public static class AppleSignInTesting
{
    [ProcessConstant("per-engine state: a new engine gets a fresh one")]
    internal static readonly PerEngine<AppleSignInState> State = new(() => new AppleSignInState());

    /// <summary>Whether a login waits for a test's reply instead of raising the not-supported error.</summary>
    public static bool AcceptLogins
    {
        get { var s = State.Value; lock (s.Lock) return s.AcceptLogins; }
        set { var s = State.Value; lock (s.Lock) s.AcceptLogins = value; }
    }

    /// <summary>How many accepted logins wait for a reply.</summary>
    public static int PendingLogins
    {
        get { var s = State.Value; lock (s.Lock) return s.Pending.Count; }
    }

    /// <summary>Answers the oldest waiting login with <paramref name="credential"/>.</summary>
    /// <exception cref="InvalidOperationException">No login is waiting.</exception>
    public static void ReplySuccess(ISignInCredential credential)
    {
        ArgumentNullException.ThrowIfNull(credential);
        var login = Next();
        login.Manager.Post(() => login.Success(credential));
    }

    /// <summary>Answers the oldest waiting login with <paramref name="error"/>.</summary>
    /// <exception cref="InvalidOperationException">No login is waiting.</exception>
    public static void ReplyError(IAppleSignInError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        var login = Next();
        login.Manager.Post(() => login.Error(error));
    }

    private static AppleSignInState.PendingLogin Next()
    {
        var s = State.Value;
        lock (s.Lock)
        {
            return s.Pending.Count > 0 ? s.Pending.Dequeue() : throw new InvalidOperationException("No Apple ID login is waiting for a reply.");
        }
    }
}
