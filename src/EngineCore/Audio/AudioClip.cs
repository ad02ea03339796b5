namespace EngineCore;

/// <summary>A sound asset: the encoded bytes of a WAV, OGG, MP3 or FLAC file, played through an <see cref="AudioSource"/>.</summary>
/// <remarks>The bytes are kept as given; the audio device decodes them when the clip is first played.</remarks>
public sealed class AudioClip : Object
{
    /// <summary>File kinds the window's audio device can decode, by extension with its dot.</summary>
    [ProcessConstant("a fixed table of the sound file kinds")]
    public static readonly IReadOnlyList<string> Extensions = [".wav", ".ogg", ".mp3", ".flac"];

    /// <summary>Makes a clip named <paramref name="name"/> over encoded bytes of the kind <paramref name="extension"/> (".wav").</summary>
    public AudioClip(string name, string extension, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentException.ThrowIfNullOrEmpty(extension);
        Name = name;
        Extension = extension.StartsWith('.') ? extension.ToLowerInvariant() : "." + extension.ToLowerInvariant();
        Bytes = bytes;
    }

    /// <summary>The file kind, lower case with its dot.</summary>
    public string Extension { get; }

    /// <summary>The encoded bytes; shared with the clip, so callers must not change them.</summary>
    public byte[] Bytes { get; }

    /// <summary>A silent WAV clip of the given length (mono, 8 kHz, 16-bit), for generated sounds and tests.</summary>
    public static AudioClip Silence(string name, float seconds)
    {
        var samples = (int)Math.Max(1, seconds * 8000);
        var data = samples * 2;
        var bytes = new byte[44 + data];
        using (var w = new BinaryWriter(new MemoryStream(bytes)))
        {
            w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
            w.Write("data"u8); w.Write(data);
        }
        return new AudioClip(name, ".wav", bytes);
    }
}
