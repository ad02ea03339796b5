namespace UiKit;

/// <summary>The text that copy and cut in text inputs put aside and paste takes back.</summary>
/// <remarks>Main thread only. It lives in the process: the engine offers no access to the system's clipboard.</remarks>
public static class Clipboard
{
    /// <summary>The text held; "" when nothing was copied.</summary>
    public static string Text { get; set; } = "";
}
