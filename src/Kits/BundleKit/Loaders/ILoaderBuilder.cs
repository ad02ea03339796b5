namespace BundleKit;

/// <summary>Makes the loader for each bundle the manager loads: decides where its file is read from and how.</summary>
public interface ILoaderBuilder
{
    /// <summary>The loader for one bundle record.</summary>
    BundleLoader Create(BundleManager manager, BundleInfo bundleInfo);
}
