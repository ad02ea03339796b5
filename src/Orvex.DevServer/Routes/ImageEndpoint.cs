using BundleKit;
using Orvex.DevServer.Content;
using EngineCore;

namespace Orvex.DevServer.Routes;

/// <summary>GET "/images/{file}": the PNG and JPEG files of the versions folder's "images/" folder, for the game's
/// remote image loaders; the same for every content version.</summary>
internal sealed class ImageEndpoint(ContentFolder content)
{
    /// <summary>The route's pattern.</summary>
    public const string Pattern = "/images/{file}";

    /// <summary>The folder under the versions folder that holds the images.</summary>
    public const string FolderName = "images";

    [ProcessConstant("a fixed table of content types")]
    private static readonly Dictionary<string, string> s_types = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = "image/png",
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
    };

    public async Task HandleAsync(HttpContext context, ReadOnlyMemory<byte> body)
    {
        var raw = context.Request.RouteValues["file"] as string ?? string.Empty;
        var name = Uri.UnescapeDataString(raw);
        if (!BundleFolders.IsSafeFilename(raw) || !BundleFolders.IsSafeFilename(name) || name.Contains("..", StringComparison.Ordinal))
        {
            await Answers.TextAsync(context, StatusCodes.Status400BadRequest, $"Image '{raw}' refused: it must be a bare file name.");
            return;
        }
        var path = Path.Combine(content.Root, FolderName, name);
        if (!s_types.TryGetValue(Path.GetExtension(name), out var type) || !File.Exists(path))
        {
            await Answers.TextAsync(context, StatusCodes.Status404NotFound, $"Image '{name}' is not a PNG or JPEG file of the folder '{FolderName}'.");
            return;
        }
        await TypedResults.PhysicalFile(path, type).ExecuteAsync(context);
    }
}
