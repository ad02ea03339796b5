using EngineCore;

namespace StoryKit;

/// <summary>A story line: the character's name and the story text in the say dialog, typed out, with an optional
/// voice-over. When <see cref="FlowchartManager.LocalizationHandler"/> is set, the description is the text key and a
/// non-empty answer is shown instead of the story text.</summary>
[CommandInfo("Narrative", "Say", "Writes a line of the story in the say dialog.")]
[AddComponentMenu("")]
public sealed class Say : Command
{
    [Tooltip("The speaking character's name")]
    public string character = string.Empty;

    [TextArea]
    [Tooltip("The story text")]
    public string storyText = string.Empty;

    [Tooltip("The text key of the line")]
    public string description = string.Empty;

    [Tooltip("A voice-over clip played with the line")]
    public AudioClip? voiceOverClip;

    [Tooltip("Wait for a click once the text is written")]
    public bool waitForClick = true;

    [Tooltip("Hide the dialog when the line ends")]
    public bool fadeWhenDone = true;

    /// <summary>The text the line shows now: the localised description when there is one, else the story text.</summary>
    public string GetDisplayText() => FlowchartManager.Instance.Localize(description) ?? storyText;

    public override void OnEnter()
    {
        var dialog = SayDialog.GetSayDialog();
        dialog.Say(GetDisplayText(), character, voiceOverClip, waitForClick, () =>
        {
            if (fadeWhenDone) dialog.Hide();
            Continue();
        });
    }

    public override void OnStopExecuting()
    {
        if (FlowchartManager.Instance.SayDialog is { } dialog && IsAlive(dialog))
        {
            dialog.Stop();
            dialog.Hide();
        }
    }

    public override string GetSummary() => (character.Length == 0 ? "" : character + ": ") + "\"" + storyText + "\"";

    public override Color GetButtonColor() => new Color32(184, 210, 235, 255);
}
