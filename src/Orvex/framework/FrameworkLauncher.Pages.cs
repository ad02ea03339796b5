using System.Collections;
using AppKit;
using EngineCore;
using UiKit;

namespace Orvex.Framework;

public partial class FrameworkLauncher
{
    /// <summary>The hidden buttons, by number, that switch tester mode when tapped in this order.</summary>
    internal static readonly int[] TesterTapSequence = [1, 2, 4, 3, 1, 2, 4, 3, 1, 2];

    private GTextField? textTester;

    internal void ShowDevUI()
    {
        SetPage(UI_MODEL_DEV);
        var dev = loadingView?.GetChild<GComponent>("com_dev");
        if (dev is null)
        {
            logger.Error("The loading screen has no developer page \"com_dev\".");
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
            SetVersionText("Ver." + FrameworkEnvironment.Environment.GameVersion);
            SetPage(UI_MODEL_BG);
            CheckVersion(target);
        });
    }

    internal void showLanaguageUI()
    {
        SetPage(UI_MODEL_LANGUAGE);
        var page = loadingView?.GetChild<GComponent>("select_langauge");
        if (page is null)
        {
            logger.Error("The loading screen has no language page \"select_langauge\".");
            return;
        }
        var languageList = page.GetChild<GList>("list_languages");
        var languageTitle = page.GetChild<GTextField>("text_title");
        var languageTip = page.GetChild<GTextField>("text_tip");
        var languageBtn = page.GetChild<GButton>("btn_ok");
        textTester = page.GetChild<GTextField>("text_tester");
        // A script may have set a language the page does not list: then no entry is pointed at.
        var selectLanguage = FrameworkEnvironment.LANGUAGES.GetValueOrDefault(FrameworkEnvironment.Language, -1);

        void ShowTexts(string? language)
        {
            string Text(string key) => language is null
                ? FrameworkEnvironment.GetLocalizationText(key: key)
                : FrameworkEnvironment.GetLocalizationText(language: language, key: key);
            if (languageTitle is not null) languageTitle.Text = Text("language_title");
            if (languageTip is not null) languageTip.Text = Text("language_tip");
            if (languageBtn is not null) languageBtn.Title = Text("message_box_ok");
        }

        ShowTexts(null);
        if (textTester is not null)
        {
            textTester.Text = "(tester)";
            textTester.Visible = FrameworkEnvironment.Tester;
        }
        if (languageList is not null)
        {
            languageList.SelectedIndex = selectLanguage < languageList.NumItems ? selectLanguage : -1;
            languageList.OnClickItem.Set(() =>
            {
                var index = languageList.SelectedIndex;
                if (index == selectLanguage || LanguageAt(index) is not { } language) return;
                selectLanguage = index;
                ShowTexts(language);
            });
        }
        languageBtn?.OnClick.Set(() =>
        {
            TrackSelectLanguage();
            SetPage(UI_MODEL_BG);
            AppPreferences.Global.SetBool("select_langauge", true);
            // An item beyond the known languages keeps the one pointed at last.
            var chosen = LanguageAt(languageList?.SelectedIndex ?? -1) ?? LanguageAt(selectLanguage) ?? FrameworkEnvironment.Language;
            FrameworkEnvironment.Language = chosen;
            textTester = null;
            StartRoutine(_checkEnv());
        });
        BindTesterToggle();
    }

    internal IEnumerator _checkEnv()
    {
        yield return new WaitForSeconds(0.1f);
        checkEnv();
    }

    /// <summary>The language code at a list index of the language page, or null.</summary>
    internal static string? LanguageAt(int index)
    {
        foreach (var (code, i) in FrameworkEnvironment.LANGUAGES)
            if (i == index) return code;
        return null;
    }

    // The four hidden buttons; bound on the error page and the language page.
    internal void BindTesterToggle()
    {
        if (loadingView is null) return;
        for (var number = 1; number <= 4; number++)
        {
            var tapped = number;
            loadingView.GetChild<GButton>("btn_t" + number)?.OnClick.Set(() => TesterTap(tapped));
        }
    }

    /// <summary>One tap on hidden button <paramref name="number"/>: advances the sequence, or starts it again.</summary>
    internal void TesterTap(int number)
    {
        if (number == TesterTapSequence[testCounter]) testCounter++;
        else testCounter = number == TesterTapSequence[0] ? 1 : 0;
        if (testCounter < TesterTapSequence.Length) return;

        testCounter = 0;
        FrameworkEnvironment.Tester = !FrameworkEnvironment.Tester;
        AppPreferences.Global.SetBool("tester", FrameworkEnvironment.Tester);
        AppPreferences.Global.Save();
        if (textTester is not null && controller?.SelectedPage == UI_MODEL_LANGUAGE)
            textTester.Visible = FrameworkEnvironment.Tester;
    }
}
