namespace BundleKit;

/// <summary>Base of loader builders: keeps the base address that bundle file names are joined to.</summary>
public abstract class AbstractLoaderBuilder : ILoaderBuilder
{
    /// <summary>Keeps <paramref name="baseUri"/>.</summary>
    protected AbstractLoaderBuilder(Uri baseUri) => BaseUri = baseUri ?? throw new ArgumentNullException(nameof(baseUri));

    /// <summary>The base address given at construction.</summary>
    public Uri BaseUri { get; }

    public abstract BundleLoader Create(BundleManager manager, BundleInfo bundleInfo);

    /// <summary>A base address from folder text: a folder path becomes a "file:" address; text with a scheme is taken as an address.</summary>
    /// <exception cref="BundleException">The text is empty or no valid address.</exception>
    public static Uri ToBaseUri(string folderOrAddress)
    {
        if (string.IsNullOrWhiteSpace(folderOrAddress)) throw new BundleException("A bundle base folder is empty, which is no valid address.");
        if (folderOrAddress.StartsWith("jar:", StringComparison.OrdinalIgnoreCase)
            || (folderOrAddress.Contains("://", StringComparison.Ordinal) && Uri.TryCreate(folderOrAddress, UriKind.Absolute, out _)))
        {
            return new Uri(folderOrAddress, UriKind.Absolute);
        }
        var full = Path.GetFullPath(folderOrAddress);
        return new Uri(Path.EndsInDirectorySeparator(full) ? full : full + Path.DirectorySeparatorChar);
    }

    /// <summary>The address of the record's file under a base address; the file name is checked first.</summary>
    /// <exception cref="BundleException">The record's file name could leave its folder.</exception>
    public static Uri GetAbsoluteUri(Uri baseUri, BundleInfo bundleInfo)
    {
        ArgumentNullException.ThrowIfNull(baseUri);
        var name = BundleFolders.CheckFilename(bundleInfo);
        var text = baseUri.OriginalString;
        if (baseUri.IsFile) text = baseUri.AbsoluteUri;
        return new Uri(text + (text.EndsWith('/') ? string.Empty : "/") + Uri.EscapeDataString(name), UriKind.Absolute);
    }
}
