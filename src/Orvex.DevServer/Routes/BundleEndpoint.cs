using BundleKit;
using Microsoft.Extensions.Logging;
using Orvex.DevServer.Content;

namespace Orvex.DevServer.Routes;

/// <summary>GET "/bundles/{file}": the current version's bundle files, with byte ranges; only files its manifest lists.</summary>
internal sealed class BundleEndpoint(ContentFolder content, ILogger logger)
{
    /// <summary>The route's pattern.</summary>
    public const string Pattern = "/bundles/{file}";

    public async Task HandleAsync(HttpContext context, ReadOnlyMemory<byte> body)
    {
        var raw = context.Request.RouteValues["file"] as string ?? string.Empty;
        // Routing leaves an escaped "/" escaped; refuse the name in either form.
        var name = Uri.UnescapeDataString(raw);
        if (!BundleFolders.IsSafeFilename(raw) || !BundleFolders.IsSafeFilename(name) || name.Contains("..", StringComparison.Ordinal))
        {
            logger.LogWarning("Bundle request for '{File}' refused: not a bare file name.", raw);
            await Answers.TextAsync(context, StatusCodes.Status400BadRequest, $"Bundle file '{raw}' refused: it must be a bare file name.");
            return;
        }
        var version = content.ReadCurrent();
        var path = version.BundlePath(name);
        if (path is null)
        {
            await Answers.TextAsync(context, StatusCodes.Status404NotFound, $"Bundle file '{name}' is not in the manifest of version '{version.Name}'.");
            return;
        }
        await TypedResults.PhysicalFile(path, "application/octet-stream", enableRangeProcessing: !HasOtherRangeUnit(context.Request)).ExecuteAsync(context);
    }

    // A range of a unit other than bytes ("items=0-5") is ignored, as HTTP says: the whole file, 200.
    private static bool HasOtherRangeUnit(HttpRequest request)
    {
        var range = request.Headers.Range.ToString();
        var equals = range.IndexOf('=');
        return range.Length > 0 && (equals < 0 || !range.AsSpan(0, equals).Trim().Equals("bytes", StringComparison.OrdinalIgnoreCase));
    }
}
