using AppKit;
using Sdks.Messaging;

namespace Orvex.Framework.Platforms;

/// <summary>Connects the scripts to push messaging and its analytics: registration tokens and incoming messages reach
/// the Lua callbacks on the main thread, and ad impressions are logged as analytics events.</summary>
/// <remarks>The messaging events arrive on the SDK's threads and only append a record to this component's queue; the
/// callbacks run in the main thread's drain. The dependency check completes on a worker and publishes
/// <see cref="App"/> before <see cref="Ready"/>.</remarks>
public class FirebaseHelper : ServiceBehaviour<FirebaseHelper>
{
    private static readonly ILog logger = LogManager.GetLogger("FirebaseService");

    private MessagingApp? _app;
    private bool _ready;

    /// <summary>Called on the main thread with each message that arrived; set by the scripts.</summary>
    public Action<PushMessage>? onMessageReceived;

    /// <summary>Called on the main thread with each registration token; set by the scripts.</summary>
    public Action<string>? onTokenReceived;

    /// <summary>The kinds of record the messaging events queue for the main thread.</summary>
    public enum CallbackActionType
    {
        /// <summary>A registration token arrived.</summary>
        onTokenReceivedCallback = 1,

        /// <summary>A message arrived.</summary>
        onMessageReceivedCallback = 2,
    }

    /// <summary>The service component on the host object, found or added on first use.</summary>
    /// <remarks>Restated here because the scripts' bindings do not reach the static members of a generic base class.</remarks>
    public static new FirebaseHelper Instance => ServiceBehaviour<FirebaseHelper>.Instance;

    /// <summary>The messaging SDK's default app, set once its dependency check succeeded.</summary>
    public MessagingApp? App
    {
        get => Volatile.Read(ref _app);
        set => Volatile.Write(ref _app, value);
    }

    /// <summary>Whether the messaging SDK's dependency check succeeded.</summary>
    public bool Ready
    {
        get => Volatile.Read(ref _ready);
        set => Volatile.Write(ref _ready, value);
    }

    /// <summary>Subscribes to the token and message events (once each, however often it is called) and starts the
    /// dependency check; never fails.</summary>
    public void Init()
    {
        try
        {
            PushMessaging.TokenReceived -= OnTokenReceived;
            PushMessaging.TokenReceived += OnTokenReceived;
            PushMessaging.MessageReceived -= OnMessageReceived;
            PushMessaging.MessageReceived += OnMessageReceived;
            MessagingApp.CheckAndFixDependenciesAsync().ContinueWith(OnDependenciesChecked, TaskScheduler.Default);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            logger.Debug("Messaging start-up failed and was dropped", ex);
        }
    }

    /// <summary>Handles the token event on the SDK's thread: queues the token for the main thread.</summary>
    public void OnTokenReceived(object? sender, TokenReceivedEventArgs token)
    {
        logger.Debug("Received a registration token");
        addAction(new CallbackAction(CallbackActionType.onTokenReceivedCallback) { token = token.Token });
    }

    /// <summary>Handles the message event on the SDK's thread: queues the message for the main thread.</summary>
    public void OnMessageReceived(object? sender, MessageReceivedEventArgs e)
    {
        logger.DebugFormat("Received a new message: {0}", e.Message);
        addAction(new CallbackAction(CallbackActionType.onMessageReceivedCallback) { message = e.Message });
    }

    /// <summary>Logs the analytics event "ad_impression" with the parameters as given.</summary>
    public void LogAdImpression(AnalyticsParameter[] impressionParameters) => Analytics.LogEvent("ad_impression", impressionParameters);

    /// <summary>Accepts an event for the scripts' interface and does nothing.</summary>
    public void LogEvent(string eventName, Dictionary<string, string> args)
    {
    }

    /// <summary>Accepts an event with a whole-number parameter and does nothing.</summary>
    public void LogEventWithInteger(string eventName, string paramName, long value)
    {
    }

    /// <summary>Accepts an event with a floating-point parameter and does nothing.</summary>
    public void LogEventWithDouble(string eventName, string paramName, double value)
    {
    }

    /// <summary>Accepts an event with a text parameter and does nothing.</summary>
    public void LogEventWithString(string eventName, string paramName, string value)
    {
    }

    /// <summary>Accepts a user id and does nothing.</summary>
    public void SetUserId(string userId)
    {
    }

    /// <summary>Accepts a user property and does nothing.</summary>
    public void SetUserProperty(string name, string property)
    {
    }

    /// <summary>Delivers one queued record to its Lua callback; a callback that is not set drops the record.</summary>
    public override void OnActionCallback(object _action)
    {
        if (_action is not CallbackAction action)
        {
            logger.WarnFormat("OnActionCallback: dropped a record of type {0} that is not a messaging record", _action?.GetType().Name);
            return;
        }
        logger.DebugFormat("OnActionCallback: {0}", action.type);
        switch (action.type)
        {
            case CallbackActionType.onMessageReceivedCallback:
                if (action.message is not null) onMessageReceived?.Invoke(action.message);
                break;
            case CallbackActionType.onTokenReceivedCallback:
                if (action.token is not null) onTokenReceived?.Invoke(action.token);
                break;
        }
    }

    /// <summary>Destruction step: the base class's first, then the messaging events are left.</summary>
    public override void OnDestroy()
    {
        base.OnDestroy();
        PushMessaging.MessageReceived -= OnMessageReceived;
        PushMessaging.TokenReceived -= OnTokenReceived;
    }

    // On a worker thread: touches only the log, App and Ready.
    private void OnDependenciesChecked(Task<DependencyStatus> check)
    {
        if (!check.IsCompletedSuccessfully)
        {
            logger.Error("Could not check the messaging dependencies", check.Exception?.GetBaseException());
            return;
        }
        var status = check.Result;
        if (status != DependencyStatus.Available)
        {
            logger.ErrorFormat("Could not resolve all Firebase dependencies: {0}", status);
            return;
        }
        PushMessaging.RequestPermissionAsync().ContinueWith(permission =>
        {
            if (permission.IsCompletedSuccessfully) logger.Debug("Messaging is ready: the notification permission request finished");
            else logger.Warn("The notification permission request failed", permission.Exception?.GetBaseException());
        }, TaskScheduler.Default);
        App = MessagingApp.DefaultInstance;
        Ready = true;
        logger.Debug("Firebase is ready");
    }

    /// <summary>One record that a messaging event queues for the main thread.</summary>
    public class CallbackAction
    {
        /// <summary>Makes a record of the given kind.</summary>
        public CallbackAction(CallbackActionType type) => this.type = type;

        /// <summary>The record's kind.</summary>
        public CallbackActionType type;

        /// <summary>The registration token, for a token record.</summary>
        public string? token;

        /// <summary>The message, for a message record.</summary>
        public PushMessage? message;
    }
}
