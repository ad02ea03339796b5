using EngineCore;

namespace Orvex.Framework;

/// <summary>The remote loader's worker step: a fetched image is checked against the pixel budget from its header,
/// then decoded, and for the cache file encoded again as PNG, all off the main thread.</summary>
/// <remarks>A large image takes many frames to decode, and a small file can claim gigabytes of pixels; the routine
/// that started the work picks the outcome up on the main thread by waiting on the task.</remarks>
internal static class RemoteImageDecoding
{
    /// <summary>The setting that caps an image's pixel count (width times height).</summary>
    internal const string BudgetSetting = "orvex.remote_loader.max_image_pixels";

    /// <summary>The budget when the setting is unset: 4096 x 4096.</summary>
    internal const long DefaultBudget = 4096L * 4096;

    /// <summary>Runs on the worker just before each decode; the tests use it to hold a decode under way.</summary>
    internal static Action? BeforeDecode;

    /// <summary>The budget in pixels: the setting, or the default when unset or not a positive whole number.</summary>
    public static long Budget => RemoteLoaderSettings.PositiveWholeNumber(BudgetSetting, DefaultBudget, "pixels");

    /// <summary>Starts decoding <paramref name="body"/> on a worker; <paramref name="encode"/> also makes the PNG for the cache file.</summary>
    public static Task<Outcome> Start(byte[] body, string address, long budget, bool encode) =>
        Task.Run(() => Decode(body, address, budget, encode));

    private static Outcome Decode(byte[] body, string address, long budget, bool encode)
    {
        try
        {
            BeforeDecode?.Invoke();
            var image = ImageConversion.Decode(body, address, budget);
            return new Outcome(image, encode ? image.EncodeToPNG() : null, null);
        }
        catch (Exception ex)
        {
            // Whatever the bytes do to the decoder, the load fails; nothing is thrown back into the routine.
            return new Outcome(null, null, ex.Message);
        }
    }

    /// <summary>The decoded image (with its PNG when asked for), or why there is none.</summary>
    internal sealed record Outcome(DecodedImage? Image, byte[]? Png, string? Error);
}
