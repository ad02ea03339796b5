using System.Text;
using AppKit;
using EngineCore;

namespace Orvex.Framework.Platforms;

/// <summary>A tagged storage folder under the app's persistent data path: reads and writes whole files there as bytes,
/// UTF-8 text or PNG images.</summary>
/// <remarks>Main thread only. One current folder for every user: a tag set by one moves it for all, the event save
/// file included. The first file operation without a tag selects the folder of <see cref="DEFAULT_TAG"/>. Saves go to
/// a temporary file that replaces the old one in one step; a save makes the folder again when it was removed (with one
/// warning). Names stay inside their folder: one that leads out ("../x") is refused with an
/// <see cref="ArgumentException"/> naming it. Missing files are not errors (null or false); every other file-system
/// failure is raised.</remarks>
public class SIO : SSingle<SIO>
{
    /// <summary>The folder tag used until one is set: the app's application identifier.</summary>
    public readonly string DEFAULT_TAG;

    private static readonly ILog logger = LogManager.GetLogger("SIO");

    private string? basePath;

    /// <summary>Makes the store with no folder selected yet.</summary>
    public SIO()
    {
        DEFAULT_TAG = Application.Identifier;
    }

    /// <summary>Selects the folder of the tag (persistent data path + "/" + tag + "/"), making it when missing.</summary>
    /// <exception cref="ArgumentException">The tag leads outside the persistent data path.</exception>
    public void setTag(string tag)
    {
        var path = TagPath(tag);
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
        basePath = path;
    }

    /// <summary>The path of a name in the current folder.</summary>
    /// <exception cref="ArgumentException">The name leads outside the folder ("../x"); every file operation refuses it so.</exception>
    public string getPath(string aName) => SIOFiles.Inside(CurrentPath(), aName, nameof(aName));

    /// <summary>The whole file; null when it is missing or empty.</summary>
    public byte[]? loadFile(string filename) => NullWhenEmpty(SIOFiles.Read(getPath(filename)));

    /// <summary>Saves the bytes as the whole file, replacing an earlier one in one step.</summary>
    /// <exception cref="ArgumentNullException">No data; an existing file is left as it was.</exception>
    public void saveFile(string filename, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var path = getPath(filename);
        MakeFolderAgain();
        SIOFiles.Write(path, data);
    }

    /// <summary>The whole file as UTF-8 text; null when it is missing or empty.</summary>
    public string? loadJsonFile(string filename) =>
        loadFile(filename) is { } data ? Encoding.UTF8.GetString(data) : null;

    /// <summary>Saves the UTF-8 bytes (no byte-order mark) of the text as the whole file.</summary>
    /// <exception cref="ArgumentNullException">No text; an existing file is left as it was.</exception>
    public void saveJsonFile(string filename, string jsonData)
    {
        ArgumentNullException.ThrowIfNull(jsonData);
        saveFile(filename, Encoding.UTF8.GetBytes(jsonData));
    }

    /// <summary>Saves the texture encoded as PNG as the whole file.</summary>
    /// <exception cref="ArgumentNullException">No texture; an existing file is left as it was.</exception>
    public void saveTextureFile(string filename, Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        saveFile(filename, texture.EncodeToPNG());
    }

    /// <summary>A new texture decoded from the file's PNG or JPEG bytes; null when the file is missing or empty.</summary>
    /// <remarks>Bytes that are no image leave the texture at its first 16 by 16 pixels; it is returned either way.</remarks>
    public Texture2D? loadTextureFile(string filename)
    {
        var data = loadFile(filename);
        if (data is null) return null;
        var texture = new Texture2D(16, 16, TextureFormat.RGB24, mipChain: false);
        texture.LoadImage(data);
        return texture;
    }

    /// <summary>Deletes the file from the current folder; true when it existed.</summary>
    public bool deleteFile(string filename) => SIOFiles.Delete(getPath(filename));

    /// <summary>Deletes the file from the folder of another tag; true when it existed. The current folder stays.</summary>
    public bool deleteServerPathFile(string server, string filename) => SIOFiles.Delete(SIOFiles.Inside(TagPath(server), filename, nameof(filename)));

    /// <summary>Forgets the current folder, as a new process would start; tests use it between engines, whose
    /// persistent data paths differ.</summary>
    internal void ForgetFolder() => basePath = null;

    // A tag names a folder of the persistent data path; one that leads out of it is refused.
    private static string TagPath(string tag) => SIOFiles.Inside(Application.PersistentDataPath + "/", tag, nameof(tag), allowFolder: true) + "/";

    private string CurrentPath()
    {
        if (basePath is null) setTag(DEFAULT_TAG);
        return basePath!;
    }

    // The folder was made when it was selected; a data folder removed while the game runs takes it along, and the next
    // save puts it back rather than losing what it holds.
    private void MakeFolderAgain()
    {
        if (Directory.Exists(basePath)) return;
        Directory.CreateDirectory(basePath!);
        logger.WarnFormat("the storage folder {0} was removed while the game ran; it is made again", basePath);
    }

    private static byte[]? NullWhenEmpty(byte[]? data) => data is { Length: > 0 } ? data : null;
}
