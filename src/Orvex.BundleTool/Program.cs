using System.CommandLine;
using LuaKit;

namespace Orvex.BundleTool;

/// <summary>The bundle tool's command line: <c>pack</c> turns a build file's folders into bundles and a manifest.</summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs the tool with the given outputs; returns 0 on success, 1 for bad input or a bad command line.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var build = new Option<FileInfo>("--build", "-b") { Description = "The build file (JSON): the content version and the bundles with their folders.", Required = true };
        var outputFolder = new Option<DirectoryInfo>("--output", "-o") { Description = "The folder the bundle files and manifest.json are written to.", Required = true };
        var version = new Option<string?>("--content-version") { Description = "The content version; replaces the build file's \"version\"." };
        var key = new Option<string?>("--key") { Description = "The AES-128 key: 16 ASCII characters or 32 hexadecimal digits." };
        var iv = new Option<string?>("--iv") { Description = "The initialisation vector: 16 ASCII characters or 32 hexadecimal digits." };
        var chunkKey = new Option<string?>("--chunk-key") { Description = "The key of tagged Lua chunks (bundles with \"encodeLua\"): 64 hexadecimal digits; the runtime's default key when left out." };
        var pack = new Command("pack", "Packs folders of content into bundles, plain or enciphered, and writes the manifest.") { build, outputFolder, version, key, iv, chunkKey };
        pack.SetAction(parsed =>
        {
            try
            {
                var keyText = parsed.GetValue(key);
                var ivText = parsed.GetValue(iv);
                if ((keyText is null) != (ivText is null)) throw new PackException("--key and --iv go together: give both or neither.");
                if (parsed.GetValue(chunkKey) is { } chunkKeyText) LuaChunkCodec.SetKey(ChunkKey.Parse(chunkKeyText, "--chunk-key"));
                new BundlePacker(output).Pack(
                    parsed.GetValue(build)!.FullName,
                    parsed.GetValue(outputFolder)!.FullName,
                    parsed.GetValue(version),
                    keyText is null ? null : CipherKey.Parse(keyText, "--key"),
                    ivText is null ? null : CipherKey.Parse(ivText, "--iv"));
                return 0;
            }
            catch (Exception ex) when (ex is PackException or IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"error: {ex.Message}");
                return 1;
            }
        });
        var root = new RootCommand("Orvex bundle tool: packs content folders into bundles and a manifest.") { pack };
        var result = root.Parse(args);
        return result.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }
}
