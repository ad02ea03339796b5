using EngineCore;
using Orvex.Framework.Commmon;
using Orvex.Framework.Platforms;

namespace Orvex.Quz305;

/// <summary>The game's own storage folder under the persistent data path ("/Quz305/"): whole files as bytes.</summary>
/// <remarks>Main thread only. Saves go to a temporary file that replaces the old one in one step. Names and paths stay
/// inside the folder: one that leads out ("../x") is refused with an <see cref="ArgumentException"/> naming it. Missing
/// files are not errors (null or false); every other file-system failure is raised.</remarks>
public static class SIO
{
    /// <summary>The folder (persistent data path + "/Quz305/"), made when missing.</summary>
    public static string getPathBase()
    {
        var path = Application.PersistentDataPath + "/Quz305/";
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>The path of a name in the folder; nothing is made at that path.</summary>
    /// <exception cref="ArgumentException">The name leads outside the folder.</exception>
    public static string getPath(string aName) => SIOFiles.Inside(getPathBase(), aName, nameof(aName));

    /// <summary>The whole file of a name in the folder; null when it is missing, an empty array when it is empty.</summary>
    public static byte[]? loadFile(string filename) => SIOFiles.Read(getPath(filename));

    /// <summary>Saves the bytes as the whole file at the path as given (a full path, such as <see cref="getPath"/> makes;
    /// a relative one is taken in the folder).</summary>
    /// <exception cref="ArgumentNullException">No data; an existing file is left as it was.</exception>
    /// <exception cref="ArgumentException">The path lies outside the folder.</exception>
    public static void saveFile(string filename, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(filename);
        ArgumentNullException.ThrowIfNull(data);
        var folder = getPathBase();
        var path = Path.IsPathRooted(filename) ? filename : folder + filename;
        if (!ResolvedPaths.IsInside(folder, path))
            throw new ArgumentException($"The path \"{filename}\" leads outside the storage folder {folder}.", nameof(filename));
        SIOFiles.Write(path, data);
    }

    /// <summary>Deletes the file of a name in the folder; true when it existed.</summary>
    public static bool deleteFile(string filename) => SIOFiles.Delete(getPath(filename));
}
