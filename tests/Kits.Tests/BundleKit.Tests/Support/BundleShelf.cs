using System.Text;
using EngineCore;

namespace BundleKit.Tests.Support;

/// <summary>Writes real bundle files (plain or enciphered) into a folder and keeps their manifest records.</summary>
public sealed class BundleShelf(string folder)
{
    public static readonly byte[] Key = Encoding.ASCII.GetBytes("Gv3KdY9rHw6FjUen");
    public static readonly byte[] Iv = Encoding.ASCII.GetBytes("Tq8WmzR4cXb7NpLs");

    public string Folder { get; } = Directory.CreateDirectory(folder).FullName;

    public List<BundleInfo> Records { get; } = [];

    public BundleManifest Manifest => new() { Version = "7", BundleInfos = [.. Records] };

    /// <summary>Writes a bundle whose assets are the given texts; returns its record.</summary>
    public BundleInfo Add(string name, bool encrypt = false, string[]? dependencies = null, params (string Asset, string Text)[] assets)
    {
        using var archive = new MemoryStream();
        AssetBundleWriter.Write(archive, name, assets.Select(a => (a.Asset, Encoding.UTF8.GetBytes(a.Text))));
        var bytes = archive.ToArray();
        if (encrypt)
        {
            using var cipher = new AesCtrCipher(Key, Iv);
            cipher.Apply(bytes, 0);
        }
        var record = new BundleInfo
        {
            Name = name,
            Filename = name + ".bundle",
            FileSize = bytes.Length,
            Encoding = encrypt ? AesCtrStreamDecryptor.EncodingName : "",
            Dependencies = dependencies ?? [],
            Assets = [.. assets.Select(a => a.Asset)],
        };
        File.WriteAllBytes(Path.Combine(Folder, record.Filename), bytes);
        Records.Add(record);
        return record;
    }
}
