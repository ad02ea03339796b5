using System.Globalization;
using EngineCore;

namespace StoryKit;

/// <summary>Text forms shared by the holders and the commands' summaries.</summary>
public static class VariableData
{
    /// <summary>A vector as "(x, y, z)" in the invariant number form.</summary>
    public static string Describe(Vector3 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X}, {v.Y}, {v.Z})");
}
