namespace StoryKit;

/// <summary>The process-wide story manager: the live flowcharts and the say dialog they share, plus two callbacks the
/// game's scripts supply: <see cref="LocalizationHandler"/> and <see cref="GetSoundSwitchHandler"/>.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class FlowchartManager
{
    private readonly List<Flowchart> _flowcharts = [];

    private FlowchartManager()
    {
    }

    /// <summary>The manager.</summary>
    public static FlowchartManager Instance { get; } = new();

    /// <summary>The flowcharts that are enabled now.</summary>
    public IReadOnlyList<Flowchart> Flowcharts => _flowcharts;

    /// <summary>The say dialog the story lines show in (see <see cref="StoryKit.SayDialog.GetSayDialog"/>).</summary>
    public SayDialog? SayDialog { get; internal set; }

    /// <summary>Text key to text: when set, a say command shows the non-empty answer for its description instead of
    /// its story text, and the speaker name display shows the non-empty answer for the character's name.</summary>
    public Func<string, string>? LocalizationHandler;

    /// <summary>When set, the text writer starts its writing sound only while this answers true (voice-over is not affected).</summary>
    public Func<bool>? GetSoundSwitchHandler;

    /// <summary>Clears <see cref="LocalizationHandler"/> and <see cref="GetSoundSwitchHandler"/>; nothing else.</summary>
    public void Dispose()
    {
        LocalizationHandler = null;
        GetSoundSwitchHandler = null;
    }

    /// <summary>Sends a message to every enabled flowchart (see <see cref="Flowchart.SendMessage"/>).</summary>
    public void BroadcastMessage(string message)
    {
        foreach (var flowchart in _flowcharts.ToArray()) flowchart.SendMessage(message);
    }

    /// <summary>The enabled flowchart of that name, or null.</summary>
    public Flowchart? FindFlowchart(string name) => _flowcharts.Find(f => EngineCore.Object.IsAlive(f) && f.Name == name);

    /// <summary>The text the localisation callback gives for a key, or null when it is unset or answers empty.</summary>
    internal string? Localize(string key)
    {
        if (LocalizationHandler is not { } handler) return null;
        var text = handler(key);
        return string.IsNullOrEmpty(text) ? null : text;
    }

    /// <summary>Whether the writing sound may play now.</summary>
    internal bool WritingSoundAllowed() => GetSoundSwitchHandler is not { } handler || handler();

    internal void Register(Flowchart flowchart)
    {
        _flowcharts.RemoveAll(f => !EngineCore.Object.IsAlive(f));
        if (!_flowcharts.Contains(flowchart)) _flowcharts.Add(flowchart);
    }

    internal void Unregister(Flowchart flowchart) => _flowcharts.Remove(flowchart);
}
