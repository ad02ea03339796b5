using System.Buffers.Binary;
using System.Text;
using EngineCore;

namespace Orvex.Framework.LuaBridge;

/// <summary>The data text of stored values: standard Base64 of the value's little-endian bytes (bool 1 byte, int and
/// float 4, UTF-8 text, colour and rectangle 16, vectors 8, 12 and 16).</summary>
/// <remarks>Decoding never fails: a null, empty, malformed or short text gives the kind's fallback (false, 0, "", the
/// colour (1, 1, 1, 1), zero vectors and rectangles); bytes past the layout are ignored.</remarks>
public static class LuaDataConverter
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>AQ== for true, AA== for false.</summary>
    public static string GetString(bool value) => Convert.ToBase64String([value ? (byte)1 : (byte)0]);

    /// <summary>The four bytes of the IEEE binary32 value.</summary>
    public static string GetString(float value) => Floats(value);

    /// <summary>The four two's-complement bytes.</summary>
    public static string GetString(int value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>The UTF-8 bytes, without a byte-order mark; null encodes as "".</summary>
    public static string GetString(string? value) => string.IsNullOrEmpty(value) ? "" : Convert.ToBase64String(Utf8.GetBytes(value));

    /// <summary>r, g, b, a.</summary>
    public static string GetString(Color value) => Floats(value.R, value.G, value.B, value.A);

    /// <summary>x, y.</summary>
    public static string GetString(Vector2 value) => Floats(value.X, value.Y);

    /// <summary>x, y, z.</summary>
    public static string GetString(Vector3 value) => Floats(value.X, value.Y, value.Z);

    /// <summary>x, y, z, w.</summary>
    public static string GetString(Vector4 value) => Floats(value.X, value.Y, value.Z, value.W);

    /// <summary>x, y, width, height.</summary>
    public static string GetString(Rect value) => Floats(value.X, value.Y, value.Width, value.Height);

    /// <summary>The first byte is not zero; false when the text holds no byte.</summary>
    public static bool ToBoolean(string? text) => Decode(text, 1) is { } b && b[0] != 0;

    /// <summary>The float of the first four bytes, or 0.</summary>
    public static float ToSingle(string? text) => Decode(text, 4) is { } b ? Float(b, 0) : 0f;

    /// <summary>The int of the first four bytes, or 0.</summary>
    public static int ToInt32(string? text) => Decode(text, 4) is { } b ? BinaryPrimitives.ReadInt32LittleEndian(b) : 0;

    /// <summary>The UTF-8 text (invalid sequences become U+FFFD), or "".</summary>
    public static string ToString(string? text) => Decode(text, 0) is { } b ? Utf8.GetString(b) : "";

    /// <summary>The colour of the first sixteen bytes, or white (1, 1, 1, 1).</summary>
    public static Color ToColor(string? text) =>
        Decode(text, 16) is { } b ? new Color(Float(b, 0), Float(b, 4), Float(b, 8), Float(b, 12)) : new Color(1f, 1f, 1f, 1f);

    /// <summary>The vector of the first eight bytes, or zero.</summary>
    public static Vector2 ToVector2(string? text) => Decode(text, 8) is { } b ? new Vector2(Float(b, 0), Float(b, 4)) : default;

    /// <summary>The vector of the first twelve bytes, or zero.</summary>
    public static Vector3 ToVector3(string? text) =>
        Decode(text, 12) is { } b ? new Vector3(Float(b, 0), Float(b, 4), Float(b, 8)) : default;

    /// <summary>The vector of the first sixteen bytes, or zero.</summary>
    public static Vector4 ToVector4(string? text) =>
        Decode(text, 16) is { } b ? new Vector4(Float(b, 0), Float(b, 4), Float(b, 8), Float(b, 12)) : default;

    /// <summary>The rectangle of the first sixteen bytes, or the zero rectangle.</summary>
    public static Rect ToRect(string? text) =>
        Decode(text, 16) is { } b ? new Rect(Float(b, 0), Float(b, 4), Float(b, 8), Float(b, 12)) : default;

    private static string Floats(params ReadOnlySpan<float> values)
    {
        Span<byte> bytes = stackalloc byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(bytes[(i * 4)..], values[i]);
        return Convert.ToBase64String(bytes);
    }

    private static float Float(byte[] bytes, int offset) => BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(offset));

    // The decoded bytes when the text is Base64 and holds at least `needed` of them (text needs none but a text).
    private static byte[]? Decode(string? text, int needed)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var buffer = new byte[text.Length * 3 / 4 + 3];
        if (!Convert.TryFromBase64String(text, buffer, out var count) || count < needed) return null;
        return count == buffer.Length ? buffer : buffer[..count];
    }
}
