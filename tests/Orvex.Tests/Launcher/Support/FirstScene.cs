using EngineCore;
using Orvex.Framework;
using UiKit;

namespace Orvex.Tests.Launcher.Support;

/// <summary>The objects of the game's first scene as the game builds them: the update prompt's panel (hidden), and
/// the loading screen's panel with the launcher on an object left inactive until the test starts it.</summary>
internal sealed record FirstScene(FrameworkUpdateUI Prompt, GameObject LauncherObject, UIPanel LoadingPanel, FrameworkLauncher Launcher)
{
    /// <summary>Makes the scene's objects from the game's UI packages (copied into the content by <see cref="CopyGameResources"/>).</summary>
    public static FirstScene Build()
    {
        var promptObject = new GameObject("UpdateUI");
        promptObject.SetActive(false);
        var promptPanel = promptObject.AddComponent<UIPanel>();
        promptPanel.PackagePath = "UI/UpdatePrompt";
        promptPanel.ComponentName = "Main";
        promptPanel.SortingOrder = 10;
        promptPanel.FitScreen = true;
        var prompt = promptObject.AddComponent<FrameworkUpdateUI>();
        prompt.updateUI = promptPanel;

        var launcherObject = new GameObject("Launcher");
        launcherObject.SetActive(false);
        var loadingPanel = launcherObject.AddComponent<UIPanel>();
        loadingPanel.PackagePath = "UI/LoadingScreen";
        loadingPanel.ComponentName = "Main";
        loadingPanel.FitScreen = true;
        var launcher = launcherObject.AddComponent<FrameworkLauncher>();
        launcher.mainUI = loadingPanel;
        launcher.updateUI = prompt;
        return new FirstScene(prompt, launcherObject, loadingPanel, launcher);
    }

    /// <summary>Copies the game's UI packages, skeletons and loading-screen list into the content's "Resources/" folder.</summary>
    public static void CopyGameResources(string contentDir)
    {
        var source = System.IO.Path.Combine(RepositoryRoot(), "src", "Orvex.Desktop", "content", "Resources");
        var target = System.IO.Path.Combine(contentDir, Resources.FolderName);
        foreach (var folder in (string[])["UI", "skeletons", "Localization"])
        {
            foreach (var file in Directory.EnumerateFiles(System.IO.Path.Combine(source, folder), "*", SearchOption.AllDirectories))
            {
                var destination = System.IO.Path.Combine(target, System.IO.Path.GetRelativePath(source, file));
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(destination)!);
                File.Copy(file, destination, overwrite: true);
            }
        }
        File.Copy(System.IO.Path.Combine(source, "main_loading.json"), System.IO.Path.Combine(target, "main_loading.json"), overwrite: true);
    }

    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Orvex.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("No folder above the test binaries holds Orvex.sln.");
    }
}
