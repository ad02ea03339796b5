using AppKit;

namespace Orvex.Framework.Platforms;

/// <summary>Runs one script callback so that its failure stays its own: the error is logged and the caller goes on, so
/// a drain never hands the same record to a script twice.</summary>
internal static class ScriptCallback
{
    /// <summary>Calls <paramref name="call"/>; an exception is logged on <paramref name="logger"/> naming <paramref name="what"/>.</summary>
    /// <returns>Whether the callback returned normally.</returns>
    public static bool Run(ILog logger, string what, Action call)
    {
        try
        {
            call();
            return true;
        }
        catch (Exception ex)
        {
            logger.Error($"The script callback {what} failed; its record is dropped.", ex);
            return false;
        }
    }
}
