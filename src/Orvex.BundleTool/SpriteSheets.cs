using EngineCore;

namespace Orvex.BundleTool;

/// <summary>Checks a bundle's sprite sheets against its files and gives them by asset name for the bundle writer.</summary>
internal static class SpriteSheets
{
    /// <param name="assetNameOf">The asset name of a file below the bundle's folder.</param>
    public static Dictionary<string, IReadOnlyList<BundleSprite>>? Resolve(BuildBundle bundle, string root, IReadOnlyList<FileInfo> files, Func<FileInfo, string> assetNameOf)
    {
        if (bundle.SpriteSheets is not { Count: > 0 } sheets) return null;
        var byAsset = new Dictionary<string, IReadOnlyList<BundleSprite>>(StringComparer.OrdinalIgnoreCase);
        foreach (var (relative, sprites) in sheets)
        {
            var where = $"bundle '{bundle.Name}': sprite sheet \"{relative}\"";
            var full = Path.GetFullPath(Path.Combine(root, relative ?? string.Empty));
            var file = files.FirstOrDefault(f => f.FullName == full)
                ?? throw new PackException($"{where}: no such file below the folder {root}.");
            if (BundleSprite.SheetProblem(sprites ?? []) is { } problem) throw new PackException($"{where}: {problem}.");
            Texture2D image;
            try
            {
                image = ImageConversion.DecodeImage(File.ReadAllBytes(file.FullName), relative!);
            }
            catch (InvalidDataException ex)
            {
                throw new PackException($"{where}: the file is no PNG or JPEG image ({ex.Message}).", ex);
            }
            foreach (var s in sprites!)
            {
                if (s.X + s.Width > image.Width || s.Y + s.Height > image.Height)
                    throw new PackException($"{where}: sprite '{s.Name}' ({s.X}, {s.Y}, {s.Width} x {s.Height}) reaches beyond the {image.Width} x {image.Height} image.");
            }
            byAsset[assetNameOf(file)] = sprites;
        }
        return byAsset;
    }
}
