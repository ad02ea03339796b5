namespace StoryKit;

/// <summary>A flowchart file that is not valid; the message names the file, the block, the command's index and the field.</summary>
public sealed class FlowchartFileException(string message, Exception? inner = null) : Exception(message, inner);
