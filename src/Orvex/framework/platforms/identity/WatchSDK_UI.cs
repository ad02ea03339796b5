using System.Text.Json;
using AppKit;
using EngineCore;

/// <summary>A test panel: its button makes a GUID and logs it as JSON, and its label shows the last one made.</summary>
public class WatchSDK_UI : ScriptComponent, IGuiHandler
{
    private static readonly ILog logger = LogManager.GetLogger("WatchSDK_UI");
    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    private string lastGUIDGenerated = "No Set";

    /// <summary>Where the "Generate GUID" button is drawn.</summary>
    public Rect ButtonDimension;

    /// <summary>Where the label with the last GUID is drawn.</summary>
    public Rect LabelDimension;

    /// <summary>Draws the button and the label; a press makes a new GUID and logs one "content:" line.</summary>
    public void OnGui()
    {
        if (Gui.Button(ButtonDimension, "Generate GUID"))
        {
            lastGUIDGenerated = Guid.NewGuid().ToString("D");
            var statistics = new Statistics { GUID = lastGUIDGenerated };
            logger.WarnFormat("content: {0}", JsonSerializer.Serialize(statistics, s_json));
        }
        Gui.Label(LabelDimension, lastGUIDGenerated);
    }
}
