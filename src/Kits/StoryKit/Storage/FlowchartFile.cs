namespace StoryKit;

/// <summary>Checks of flowchart files outside a running game (content tools).</summary>
public static class FlowchartFile
{
    /// <summary>The file name ending of flowchart assets.</summary>
    public const string Extension = ".flowchart.json";

    /// <summary>Checks a whole flowchart file as <see cref="Flowchart.Load(string, string)"/> would, except that scene
    /// objects and sounds named by literals are not looked up; the command types' assemblies must be loaded.</summary>
    /// <exception cref="FlowchartFileException">The file is not a valid flowchart.</exception>
    public static void Check(string json, string sourceName) => FlowchartReader.Read(json, sourceName, findSceneObjects: false);
}
