namespace EngineCore;

/// <summary>What one headless frame drew, in order: tests read texts, rectangles and textures from it.</summary>
public sealed class FrameRecord
{
    private readonly List<DrawCommand> _commands;

    internal FrameRecord(List<DrawCommand> commands) => _commands = commands;

    /// <summary>Every drawing call in order.</summary>
    public IReadOnlyList<DrawCommand> Commands => _commands;

    /// <summary>The texts drawn, in order.</summary>
    public IEnumerable<string> Texts => _commands.Where(c => c.Kind == DrawCommandKind.Text).Select(c => c.Text!);

    /// <summary>The calls of one kind, in order.</summary>
    public IEnumerable<DrawCommand> OfKind(DrawCommandKind kind) => _commands.Where(c => c.Kind == kind);

    /// <summary>The number of calls of one kind.</summary>
    public int Count(DrawCommandKind kind)
    {
        var n = 0;
        foreach (var c in _commands) if (c.Kind == kind) n++;
        return n;
    }
}
