using EngineCore;

namespace Orvex.Framework;

public partial class FrameworkLauncher
{
    /// <summary>The update prompt's callback: the store page, the download loop, or leaving the game.</summary>
    internal void UpdateUiAction(UpdateClickType aClickType)
    {
        switch (aClickType)
        {
            case UpdateClickType.GOTO:
                Application.OpenURL(force_url);
                break;
            case UpdateClickType.UPDATE:
                StartDownloadBundle();
                break;
            case UpdateClickType.CANCEL:
                Application.Quit();
                break;
        }
    }
}
