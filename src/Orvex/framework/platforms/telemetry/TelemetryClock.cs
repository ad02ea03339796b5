using Orvex.Framework.Commmon;

namespace Orvex.Framework.Platforms;

/// <summary>The clock of the event service and its events: Unix seconds (UTC), the device clock unless a test sets another.</summary>
/// <remarks>Main thread. The upload pacing is measured in whole seconds, so tests step this clock instead of waiting.</remarks>
internal static class TelemetryClock
{
    private static Func<long>? s_now;

    /// <summary>Replaces the clock; null goes back to the device clock.</summary>
    internal static Func<long>? Override
    {
        get => s_now;
        set => s_now = value;
    }

    /// <summary>The current Unix time in whole seconds.</summary>
    internal static long Now() => s_now is { } now ? now() : DeviceUtils.TimeNow();
}
