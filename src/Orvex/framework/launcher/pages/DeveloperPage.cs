using AppKit;
using UiKit;

namespace Orvex.Framework;

/// <summary>The developer page of the loading screen ("com_dev"): a tester picks the server environment, a target
/// content version and a debug code; the confirmation stores them and reports the typed target version.</summary>
/// <remarks>Main thread only: the page's click handlers. Each showing takes the page's parts afresh.</remarks>
internal sealed class DeveloperPage(FrameworkLauncher launcher)
{
    /// <summary>Shows the page filled in from the preferences and binds its two buttons; a confirmation goes to
    /// <paramref name="confirmed"/>.</summary>
    internal void Show(Action<DeveloperPageConfirmed> confirmed)
    {
        launcher.SetPage(FrameworkLauncher.UI_MODEL_DEV);
        var dev = launcher.loadingView?.GetChild<GComponent>("com_dev");
        if (dev is null)
        {
            FrameworkLauncher.logger.Error("The loading screen has no developer page \"com_dev\".");
            return;
        }
        var btnNew = dev.GetChild<GButton>("btn_new");
        var comboEnv = dev.GetChild<GComboBox>("combo_env");
        var inputDebugCode = dev.GetChild<GTextInput>("input_debug_code");
        var inputVersion = dev.GetChild<GTextInput>("input_version");
        var btnOk = dev.GetChild<GButton>("btn_ok");
        var prefs = AppPreferences.Global;

        if (comboEnv is not null)
        {
            // An index saved when the list of environments was longer selects nothing rather than failing.
            var index = prefs.GetInt("tester_select_env");
            comboEnv.SelectedIndex = index >= 0 && index < comboEnv.Items.Length ? index : -1;
        }
        if (inputVersion is not null) inputVersion.Text = prefs.GetString("tester_version", "") ?? "";
        if (inputDebugCode is not null) inputDebugCode.Text = prefs.GetString("tester_debug_code", "") ?? "";
        FrameworkEnvironment.New = prefs.GetBool("tester_new");
        if (btnNew is not null)
        {
            btnNew.Selected = FrameworkEnvironment.New;
            btnNew.OnClick.Set(() =>
            {
                FrameworkEnvironment.New = btnNew.Selected;
                prefs.SetBool("tester_new", FrameworkEnvironment.New);
                prefs.Save();
            });
        }
        btnOk?.OnClick.Set(() =>
        {
            if (comboEnv is null || comboEnv.SelectedIndex < 0) return;
            var index = comboEnv.SelectedIndex;
            FrameworkEnvironment.Env = comboEnv.Value;
            FrameworkEnvironment.DebugCode = inputDebugCode?.Text ?? "";
            var target = inputVersion?.Text ?? "";
            prefs.SetInt("tester_select_env", index);
            prefs.SetString("tester_version", target);
            prefs.SetString("tester_debug_code", FrameworkEnvironment.DebugCode);
            prefs.Save();
            launcher.SetVersionText("Ver." + FrameworkEnvironment.Environment.GameVersion);
            launcher.SetPage(FrameworkLauncher.UI_MODEL_BG);
            confirmed(new DeveloperPageConfirmed(target));
        });
    }
}
