namespace Orvex.Framework;

public partial class FrameworkLauncher
{
    internal void ShowDevUI()
    {
        SetPage(UI_MODEL_DEV);
    }

    internal void showLanaguageUI()
    {
        SetPage(UI_MODEL_LANGUAGE);
    }

    // The four hidden buttons; bound on the error page and the language page.
    internal void BindTesterToggle()
    {
    }
}
