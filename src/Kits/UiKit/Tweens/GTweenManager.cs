using TweenKit;

namespace UiKit;

/// <summary>The toolkit's tween manager: runs the UI's tweeners on the frame loop; clean and dispose it when the UI
/// is torn down.</summary>
/// <remarks>Main thread only. A new manager is made for the next tweener after <see cref="Dispose"/>.</remarks>
public static class GTweenManager
{
    private static TweenManager? s_manager;

    /// <summary>How many tweeners are live.</summary>
    public static int Count => s_manager is { IsDisposed: false } m ? m.Count : 0;

    /// <summary>Kills every live tweener without completing it.</summary>
    public static void Clean() => s_manager?.Clean();

    /// <summary>Kills every tweener and takes the manager off the frame loop.</summary>
    public static void Dispose()
    {
        s_manager?.Dispose();
        s_manager = null;
    }

    /// <summary>The TweenKit manager the tweeners run on.</summary>
    internal static TweenManager Manager => s_manager is { IsDisposed: false } m ? m : s_manager = new TweenManager();
}
