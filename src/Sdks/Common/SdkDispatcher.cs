namespace Sdks;

/// <summary>Delivers a stand-in's answer when and where its profile says: after the delay, on the worker, the main thread or inside the call.</summary>
internal static class SdkDispatcher
{
    /// <summary>The thread an operation calls back on under <paramref name="profile"/>.</summary>
    public static CallbackThread ThreadFor(OperationProfile profile, string operation)
    {
        var shape = SdkProfile.Defaults(operation, "deliver");
        if (profile.Thread is { } chosen) return chosen;
        // An operation that normally answers inside the call moves to the worker when it is told to take time.
        return shape.DefaultThread == CallbackThread.Caller && profile.DelayMs > 0 ? CallbackThread.Worker : shape.DefaultThread;
    }

    /// <summary>Runs <paramref name="callback"/> as <paramref name="profile"/> says for <paramref name="operation"/>.</summary>
    /// <remarks>Inside the call a failing handler reaches the caller; elsewhere it is logged and the stand-in goes on.</remarks>
    public static void Deliver(OperationProfile profile, string operation, Action callback)
    {
        MainThreadCallbacks.EnsurePump();
        switch (ThreadFor(profile, operation))
        {
            case CallbackThread.Caller:
                callback();
                break;
            case CallbackThread.Main:
                MainThreadCallbacks.Post(profile.DelayMs, callback);
                break;
            default:
                SdkWorker.Post(profile.DelayMs, callback);
                break;
        }
    }
}
