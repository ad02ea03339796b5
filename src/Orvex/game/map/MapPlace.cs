using EngineCore;

namespace Orvex.GameEditor;

/// <summary>Where a map reader is: the document's name and the JSON path inside it; errors name both.</summary>
internal readonly record struct MapPlace(string Source, string Path)
{
    /// <summary>The top of a document.</summary>
    public static MapPlace Root(string source) => new(source, "$");

    /// <summary>A member below this place.</summary>
    public MapPlace Member(string name) => this with { Path = JsonTexts.Member(Path, name) };

    /// <summary>An array item below this place.</summary>
    public MapPlace Item(int index) => this with { Path = JsonTexts.Item(Path, index) };

    /// <summary>The error for a problem found here.</summary>
    public MapDataException Fail(string problem) => new($"{Source}: at {Path}: {problem}");
}
