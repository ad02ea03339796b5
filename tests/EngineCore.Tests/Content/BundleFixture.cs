using System.IO.Compression;
using System.Text;

namespace EngineCore.Tests;

/// <summary>Makes bundle archives for tests: well-formed ones through the writer, damaged ones by hand.</summary>
internal static class BundleFixture
{
    public const string MainScene = "{\"roots\":[]}";

    public static readonly (string, byte[])[] Assets =
    [
        ("Assets/LuaCode/LuaMain.lua.txt", Encoding.UTF8.GetBytes("print('hello')")),
        ("Assets/LuaCode/framework/System.lua.txt", Encoding.UTF8.GetBytes("function extends(t, c) end")),
        ("Assets/Data/blob.bytes", [0, 1, 2, 255, 0x1D, 0x4C, 0x4A]),
        ("Assets/Data/Empty.txt", []),
        ("Assets/Scenes/Main.scene.json", Encoding.UTF8.GetBytes(MainScene)),
    ];

    public static byte[] Bundle(string name = "lua_scripts", IEnumerable<(string, byte[])>? assets = null)
    {
        using var output = new MemoryStream();
        AssetBundleWriter.Write(output, name, assets ?? Assets);
        return output.ToArray();
    }

    /// <summary>A zip whose entries are written as given, with no checks: for damaged bundles.</summary>
    public static byte[] RawZip(params (string entry, byte[] bytes)[] entries)
    {
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (entry, bytes) in entries)
            {
                using var stream = zip.CreateEntry(entry).Open();
                stream.Write(bytes);
            }
        }
        return output.ToArray();
    }

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
