namespace Sdks.Messaging;

/// <summary>Stand-in for push messaging: the registration-token and message events, and the notification permission request.</summary>
/// <remarks>Any thread. The token event is raised once a run, after the first handler is added (operation "messaging.token":
/// success or error, after the delay, on the worker thread by default); the token is made once and kept in
/// "sdk-stand-ins/messaging.json". <see cref="Deliver"/> makes a message arrive (operation "messaging.message"). Operation
/// "messaging.permission": success grants, cancel denies, error fails the task.</remarks>
public static class PushMessaging
{
    private static readonly StandInLog s_log = MessagingState.Log;

    /// <summary>Raised with the device's registration token.</summary>
    public static event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        add
        {
            var s = MessagingState.Current.Value;
            bool schedule;
            lock (s.Lock)
            {
                s.TokenReceived += value;
                schedule = value is not null && !s.TokenScheduled;
                if (schedule) s.TokenScheduled = true;
            }
            s_log.Call("messaging.subscribeToken");
            if (schedule) ScheduleToken(s);
        }
        remove
        {
            var s = MessagingState.Current.Value;
            lock (s.Lock) s.TokenReceived -= value;
            s_log.Call("messaging.unsubscribeToken");
        }
    }

    /// <summary>Raised for each message that arrives.</summary>
    public static event EventHandler<MessageReceivedEventArgs>? MessageReceived
    {
        add
        {
            var s = MessagingState.Current.Value;
            lock (s.Lock) s.MessageReceived += value;
            s_log.Call("messaging.subscribeMessage");
        }
        remove
        {
            var s = MessagingState.Current.Value;
            lock (s.Lock) s.MessageReceived -= value;
            s_log.Call("messaging.unsubscribeMessage");
        }
    }

    /// <summary>The player's answer to the notification permission request, or null before one.</summary>
    public static bool? PermissionGranted
    {
        get
        {
            var s = MessagingState.Current.Value;
            lock (s.Lock) return s.PermissionGranted;
        }
    }

    /// <summary>Asks the player to allow notifications; the task completes when they answered.</summary>
    public static Task RequestPermissionAsync()
    {
        var s = MessagingState.Current.Value;
        s_log.Call("messaging.requestPermission");
        var profile = StandIns.Profile.For(SdkOperations.MessagingPermission);
        var completion = new TaskCompletionSource();
        SdkDispatcher.Deliver(profile, SdkOperations.MessagingPermission, () =>
        {
            if (profile.Outcome == SdkOutcome.Error)
            {
                var error = profile.Error ?? SdkProfile.Defaults(SdkOperations.MessagingPermission, "permission").DefaultError;
                s_log.Callback("messaging.requestPermission", "failed: " + error);
                completion.SetException(new InvalidOperationException(error));
                return;
            }
            var granted = profile.Outcome == SdkOutcome.Success;
            lock (s.Lock) s.PermissionGranted = granted;
            s_log.Callback("messaging.requestPermission", granted ? "granted" : "denied");
            completion.SetResult();
        });
        return completion.Task;
    }

    /// <summary>Makes a message arrive, as the messaging service would push it.</summary>
    public static void Deliver(PushMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var s = MessagingState.Current.Value;
        s_log.Call("messaging.deliver", message.ToString());
        SdkDispatcher.Deliver(StandIns.Profile.For(SdkOperations.MessagingMessage), SdkOperations.MessagingMessage, () =>
        {
            EventHandler<MessageReceivedEventArgs>? handlers;
            lock (s.Lock) handlers = s.MessageReceived;
            s_log.Callback("messaging.messageReceived", message.ToString());
            handlers?.Invoke(null, new MessageReceivedEventArgs(message));
        });
    }

    private static void ScheduleToken(MessagingState s)
    {
        var profile = StandIns.Profile.For(SdkOperations.MessagingToken);
        SdkDispatcher.Deliver(profile, SdkOperations.MessagingToken, () =>
        {
            if (profile.Outcome == SdkOutcome.Error)
            {
                s_log.Callback("messaging.tokenReceived", "failed: " + (profile.Error ?? SdkProfile.Defaults(SdkOperations.MessagingToken, "token").DefaultError));
                return;
            }
            var token = s.Identity.Read().GetValueOrDefault("token");
            if (string.IsNullOrEmpty(token))
            {
                token = Tokens.UrlSafe(16) + ":APA91b" + Tokens.UrlSafe(100);
                s.Identity.Write(new Dictionary<string, string> { ["token"] = token });
            }
            EventHandler<TokenReceivedEventArgs>? handlers;
            lock (s.Lock) handlers = s.TokenReceived;
            var args = new TokenReceivedEventArgs(token);
            s_log.Callback("messaging.tokenReceived", args.ToString());
            handlers?.Invoke(null, args);
        });
    }
}
