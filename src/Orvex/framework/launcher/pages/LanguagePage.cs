using AppKit;
using UiKit;

namespace Orvex.Framework;

/// <summary>The language page of the loading screen ("select_langauge"): the player points at a language and sees the
/// page's texts in it before confirming; the confirmation stores it and is reported.</summary>
/// <remarks>Main thread only: the page's click handlers. No step of the start-up opens it.</remarks>
internal sealed class LanguagePage(FrameworkLauncher launcher, LauncherServices services)
{
    // The "(tester)" mark while the page shows; the tester toggle shows or hides it.
    private GTextField? textTester;

    /// <summary>Shows the page in the current language and binds its list, its button and the tester toggle; a
    /// confirmation goes to <paramref name="confirmed"/>.</summary>
    internal void Show(Action<LanguagePageConfirmed> confirmed)
    {
        launcher.SetPage(FrameworkLauncher.UI_MODEL_LANGUAGE);
        var page = launcher.loadingView?.GetChild<GComponent>("select_langauge");
        if (page is null)
        {
            FrameworkLauncher.logger.Error("The loading screen has no language page \"select_langauge\".");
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
            services.TrackSelectLanguage();
            launcher.SetPage(FrameworkLauncher.UI_MODEL_BG);
            AppPreferences.Global.SetBool("select_langauge", true);
            // An item beyond the known languages keeps the one pointed at last.
            var chosen = LanguageAt(languageList?.SelectedIndex ?? -1) ?? LanguageAt(selectLanguage) ?? FrameworkEnvironment.Language;
            FrameworkEnvironment.Language = chosen;
            textTester = null;
            confirmed(new LanguagePageConfirmed());
        });
        launcher.BindTesterToggle();
    }

    /// <summary>Shows or hides the "(tester)" mark after a switch of tester mode, while the page shows.</summary>
    internal void ShowTesterMark()
    {
        if (textTester is not null && launcher.Page == FrameworkLauncher.UI_MODEL_LANGUAGE)
            textTester.Visible = FrameworkEnvironment.Tester;
    }

    /// <summary>The language code at a list index of the language page, or null.</summary>
    internal static string? LanguageAt(int index)
    {
        foreach (var (code, i) in FrameworkEnvironment.LANGUAGES)
            if (i == index) return code;
        return null;
    }
}
