namespace AppKit;

/// <summary>A settings or text table file that breaks its format; the message names the file and the line.</summary>
public sealed class TextFormatException : FormatException
{
    /// <summary>Makes the failure for a line of a named source.</summary>
    public TextFormatException(string sourceName, int lineNumber, string problem)
        : base($"{sourceName} line {lineNumber}: {problem}")
    {
        SourceName = sourceName;
        LineNumber = lineNumber;
    }

    /// <summary>The file or resource that failed.</summary>
    public string SourceName { get; }

    /// <summary>The 1-based line where the problem is.</summary>
    public int LineNumber { get; }
}
