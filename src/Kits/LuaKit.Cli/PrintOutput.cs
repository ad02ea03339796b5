using System.Text;

namespace LuaKit.Cli;

/// <summary>Where the runner's <c>print</c> writes its lines.</summary>
/// <remarks>A byte stream gets a line's bytes as they are, as the game's print writes them, so text that is not UTF-8
/// reaches the reader unchanged; a text writer, which can only hold text, gets the UTF-8 reading of them.</remarks>
internal abstract class PrintOutput
{
    /// <summary>Writes one line and its line break.</summary>
    public abstract void Line(ReadOnlySpan<byte> bytes);

    /// <summary>Hands what was written on to the output.</summary>
    public abstract void Flush();

    /// <summary>Lines written to a byte stream as they are.</summary>
    public static PrintOutput Of(Stream stream) => new Bytes(stream);

    /// <summary>Lines written to a text writer.</summary>
    public static PrintOutput Of(TextWriter writer) => new Text(writer);

    private sealed class Bytes(Stream stream) : PrintOutput
    {
        public override void Line(ReadOnlySpan<byte> bytes)
        {
            stream.Write(bytes);
            stream.WriteByte((byte)'\n');
        }

        public override void Flush() => stream.Flush();
    }

    private sealed class Text(TextWriter writer) : PrintOutput
    {
        public override void Line(ReadOnlySpan<byte> bytes) => writer.WriteLine(Encoding.UTF8.GetString(bytes));

        public override void Flush() => writer.Flush();
    }
}
