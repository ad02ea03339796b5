using AppKit;
using EngineCore;
using UiKit;

namespace Orvex.Framework;

/// <summary>The launcher's update prompt over the loading screen: a soft page offering to download missing content
/// with its size, and a hard page sending the player to the store; the player's choice goes to a callback.</summary>
/// <remarks>Main thread only. The view is set up at the first showing and kept; each showing replaces the callback,
/// and each button hides the prompt and answers once.</remarks>
public class FrameworkUpdateUI : ScriptComponent
{
    internal const string SoftMessage = "New version is available, upgrade data estimate at [color=#ff3c00]{0}[/color]";
    internal const string WifiLine = "{0}\n(wifi network has been detected)";
    internal const string CarrierLine = "{0}\n(wifi network has not been detected, the game will be upgraded via 4G/5G newtork)";
    internal const string HardMessage = "The game need to be upgraded to the newest version to continue.";

    private static readonly ILog logger = LogManager.GetLogger("FrameworkUpdateUI");

    /// <summary>The prompt's panel, set in the scene.</summary>
    public UIPanel? updateUI;

    /// <summary>An engine object set in the scene; not read.</summary>
    public GameObject? mainObject;

    internal Action<UpdateClickType>? updateClickAction;
    internal bool uiIsInit;
    internal GComponent? updateView;
    internal Controller? controller;
    internal GImage? imgBg;
    internal GTextField? textInfo;
    internal GButton? btnConfirm;
    internal GButton? btnCancel;
    internal GButton? btnOk;
    internal GTextField? confirmText;
    internal GTextField? cancelText;
    internal GTextField? okText;

    /// <summary>Shows the prompt's page for <paramref name="aUpdateType"/>; the player's choice goes to
    /// <paramref name="aUpdateCb"/>, replacing any earlier callback.</summary>
    public void ShowUpdateUI(UpdateType aUpdateType, Action<UpdateClickType>? aUpdateCb, string aUpdateSize)
    {
        GameObject.SetActive(true);
        updateClickAction = aUpdateCb;
        if (!uiIsInit) InitUpdateUI();
        switch (aUpdateType)
        {
            case UpdateType.HARD:
                SetPage("hard");
                ShowHardUpdate();
                break;
            case UpdateType.SOFT:
                SetPage("soft");
                ShowSoftUpdate(aUpdateSize);
                break;
        }
    }

    internal void InitUpdateUI()
    {
        GRoot.Instance.SetDesignResolution(1920, 1080);
        updateView = updateUI?.Ui;
        if (updateView is null)
        {
            // The panel logged why it has no view; the prompt cannot be shown.
            EngineLog.Error($"FrameworkUpdateUI on {GameObject.Name}: the update prompt's panel has no view.");
            return;
        }
        updateView.MakeFullScreen();
        updateView.SetPosition(0, 0);
        imgBg = updateView.GetChild<GImage>("img_bg");
        textInfo = updateView.GetChild<GTextField>("text_info");
        btnConfirm = updateView.GetChild<GButton>("btn_confirm");
        btnCancel = updateView.GetChild<GButton>("btn_cancel");
        btnOk = updateView.GetChild<GButton>("btn_ok");
        confirmText = btnConfirm?.TitleField;
        cancelText = btnCancel?.TitleField;
        okText = btnOk?.TitleField;
        if (confirmText is not null) confirmText.Text = "Update";
        if (cancelText is not null) cancelText.Text = "Cancel";
        if (okText is not null) okText.Text = "Go to";
        controller = updateView.GetController("state");
        if (textInfo is not null) textInfo.Text = "";
        btnConfirm?.OnClick.Set(__clickConfirm);
        btnCancel?.OnClick.Set(__clickCancel);
        btnOk?.OnClick.Set(__clickGOTO);
        uiIsInit = true;
    }

    internal void ShowSoftUpdate(string aUpdateSize)
    {
        var text = string.Format(SoftMessage, aUpdateSize);
        switch (Application.InternetReachability)
        {
            case NetworkReachability.ReachableViaLocalAreaNetwork:
                text = string.Format(WifiLine, text);
                break;
            case NetworkReachability.ReachableViaCarrierDataNetwork:
                text = string.Format(CarrierLine, text);
                break;
        }
        if (textInfo is not null) textInfo.Text = text;
    }

    internal void ShowHardUpdate()
    {
        if (textInfo is not null) textInfo.Text = HardMessage;
    }

    internal void __clickConfirm(EventContext context) => Answer(UpdateClickType.UPDATE);

    internal void __clickCancel(EventContext context) => Answer(UpdateClickType.CANCEL);

    internal void __clickGOTO(EventContext context) => Answer(UpdateClickType.GOTO);

    private void Answer(UpdateClickType choice)
    {
        GameObject.SetActive(false);
        updateClickAction?.Invoke(choice);
    }

    private void SetPage(string page)
    {
        if (controller is not null) controller.SelectedPage = page;
    }

    /// <summary>Kept for the scripts; there is nothing to set up.</summary>
    internal void Init()
    {
    }
}
