using EngineCore;

namespace Orvex.Framework.Network;

/// <summary>A developer component that downloads one content bundle with a <see cref="FileDownloader"/> when it
/// starts and writes its progress, completion and errors to the console.</summary>
/// <remarks>The address is the setting <see cref="UrlSetting"/>; unset, it is the bundle on the current environment's
/// game server ("root" + "/bundles/" + the bundle's file name).</remarks>
public class FileDownloaderTest : ScriptComponent
{
    /// <summary>The setting that holds the address downloaded.</summary>
    public const string UrlSetting = "orvex.file_downloader_test.url";

    private const string BundleFile = "00032e5c4317328ef89c65442dac6c581";

    /// <summary>The download while the component lives.</summary>
    public FileDownloader? downloader;

    public override void Start()
    {
        var url = FrameworkEnvironment.Config.GetString(UrlSetting);
        if (string.IsNullOrEmpty(url))
        {
            var root = FrameworkEnvironment.EnvConfig.GetString("root");
            if (string.IsNullOrEmpty(root))
            {
                EngineLog.Error($"FileDownloaderTest: neither the setting \"{UrlSetting}\" nor the environment's \"root\" is set; nothing is downloaded.");
                return;
            }
            url = root.TrimEnd('/') + "/bundles/" + BundleFile;
        }
        downloader = new FileDownloader(url, Application.PersistentDataPath + "/bundles/" + BundleFile)
        {
            OnProgress = (_, progress, current, total) => EngineLog.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "FileDownloaderTest progress: {0:0.00}%,{1}M/{2}M", progress * 100f, current / (double)DownloaderMgr.M_LENGTH, total / (double)DownloaderMgr.M_LENGTH)),
            OnCompleted = (_, md5) => EngineLog.Info(string.Format("FileDownloaderTest completed, md5: {0}", md5)),
            OnError = (_, code, message) => EngineLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "FileDownloaderTest failed: code={0}, msg={1}", code, message)),
        };
        downloader.Start(0);
    }

    public override void OnDestroy()
    {
        downloader?.Dispose();
        downloader = null;
    }
}
