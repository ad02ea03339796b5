using EngineCore;
using UiKit;

namespace StoryKit;

/// <summary>The story's say dialog: a box at the bottom of the screen with the speaker's name and the story text,
/// typed by a <see cref="StoryTextWriter"/>. A click (or <see cref="Continue"/>) first completes the text, then ends the line.</summary>
/// <remarks>Main thread only. One dialog serves every flowchart (<see cref="GetSayDialog"/>); it lives on a scene object
/// that survives scene loads.</remarks>
public sealed class SayDialog : ScriptComponent
{
    private GComponent? _view;
    private GTextField? _nameText;
    private GTextField? _storyText;
    private StoryTextWriter? _writer;
    private AudioSource? _voice;
    private Action? _onComplete;
    private bool _waitForClick;
    private bool _waiting;

    /// <summary>The UI sorting order the dialog shows at.</summary>
    public int SortingOrder = 100;

    /// <summary>The dialog of the running game, made on first use.</summary>
    public static SayDialog GetSayDialog()
    {
        var manager = FlowchartManager.Instance;
        if (IsAlive(manager.SayDialog)) return manager.SayDialog!;
        var go = new GameObject("SayDialog");
        DontDestroyOnLoad(go);
        manager.SayDialog = go.AddComponent<SayDialog>();
        return manager.SayDialog;
    }

    /// <summary>The dialog's view (made on first use).</summary>
    public GComponent View => _view ?? Build();

    /// <summary>The text field of the speaker's name.</summary>
    public GTextField NameText
    {
        get
        {
            if (_view is null) Build();
            return _nameText!;
        }
    }

    /// <summary>The text field of the story text.</summary>
    public GTextField StoryText
    {
        get
        {
            if (_view is null) Build();
            return _storyText!;
        }
    }

    /// <summary>The writer typing the story text.</summary>
    public StoryTextWriter Writer => _writer ??= GameObject.AddComponent<StoryTextWriter>();

    /// <summary>Whether the dialog is on the screen.</summary>
    public bool IsShowing { get; private set; }

    /// <summary>Whether the dialog holds a line: writing it or waiting for the click.</summary>
    public bool IsSaying => Writer.IsWriting || _waiting;

    /// <summary>Shows the speaker's name, passed through <see cref="FlowchartManager.LocalizationHandler"/>.</summary>
    public void SetCharacterName(string characterName)
    {
        var name = characterName ?? string.Empty;
        NameText.Text = FlowchartManager.Instance.Localize(name) ?? name;
    }

    /// <summary>Shows a line: the speaker, the text typed out, the voice-over played; <paramref name="onComplete"/> runs
    /// when the line ends (the text written and, with <paramref name="waitForClick"/>, a click).</summary>
    public void Say(string text, string characterName, AudioClip? voiceOver, bool waitForClick, Action? onComplete)
    {
        Show();
        SetCharacterName(characterName);
        _onComplete = onComplete;
        _waitForClick = waitForClick;
        _waiting = false;
        if (voiceOver is not null)
        {
            _voice ??= GameObject.AddComponent<AudioSource>();
            _voice.Clip = voiceOver;
            _voice.Loop = false;
            _voice.Play();
        }
        Writer.Target = StoryText;
        Writer.Write(text ?? string.Empty, OnWritten);
    }

    /// <summary>What a click does: completes the text while it is written, else ends the line.</summary>
    public void Continue()
    {
        if (Writer.IsWriting) { Writer.Finish(); return; }
        if (_waiting) Complete();
    }

    /// <summary>Drops the current line without its completion.</summary>
    public void Stop()
    {
        Writer.Stop();
        _voice?.Stop();
        _waiting = false;
        _onComplete = null;
    }

    /// <summary>Puts the dialog on the screen.</summary>
    public void Show()
    {
        if (IsShowing) return;
        GRoot.Instance.ShowView(View, SortingOrder);
        IsShowing = true;
    }

    /// <summary>Takes the dialog off the screen.</summary>
    public void Hide()
    {
        if (!IsShowing) return;
        if (_view is { IsDisposed: false } view) GRoot.Instance.HideView(view);
        IsShowing = false;
    }

    public override void OnDestroy()
    {
        Stop();
        Hide();
        _view?.Dispose();
        _view = null;
    }

    private void OnWritten()
    {
        if (_waitForClick) _waiting = true;
        else Complete();
    }

    private void Complete()
    {
        _waiting = false;
        var done = _onComplete;
        _onComplete = null;
        done?.Invoke();
    }

    private GComponent Build()
    {
        var view = new GComponent { Name = "SayDialog" };
        view.SetSize(1920, 1080);
        var panel = new GComponent { Name = "panel", Opaque = true, BackgroundColor = new Color(0.08f, 0.09f, 0.13f, 0.92f), CornerRadius = 24 };
        panel.SetPosition(160, 730);
        panel.SetSize(1600, 310);
        panel.OnClick.Add(Continue);
        view.AddChild(panel);
        _nameText = new GTextField { Name = "name", FontSize = 40, TextColor = new Color(1f, 0.8f, 0.35f), SingleLine = true };
        _nameText.SetPosition(48, 28);
        _nameText.SetSize(1500, 56);
        panel.AddChild(_nameText);
        _storyText = new GTextField { Name = "text", FontSize = 44, TextColor = Color.White };
        _storyText.SetPosition(48, 100);
        _storyText.SetSize(1500, 190);
        panel.AddChild(_storyText);
        _view = view;
        return view;
    }
}
