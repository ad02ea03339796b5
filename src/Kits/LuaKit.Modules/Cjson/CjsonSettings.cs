using System.Runtime.InteropServices;

namespace LuaKit.Modules.Cjson;

/// <summary>The settings of one cjson instance, kept inside a Lua userdata so that Lua's collector owns them.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct CjsonSettings
{
    public const int InvalidOff = 0, InvalidOn = 1, InvalidNull = 2;

    public int SparseConvert;
    public int SparseRatio;
    public int SparseSafe;
    public int EncodeMaxDepth;
    public int DecodeMaxDepth;
    public int NumberPrecision;
    public int KeepBuffer;
    public int EncodeInvalidNumbers;
    public int DecodeInvalidNumbers;
    public int EmptyTableAsObject;
    public int Safe;

    /// <summary>The settings a new instance starts with.</summary>
    public static CjsonSettings Defaults(bool safe) => new()
    {
        SparseConvert = 0,
        SparseRatio = 2,
        SparseSafe = 10,
        EncodeMaxDepth = 1000,
        DecodeMaxDepth = 1000,
        NumberPrecision = 14,
        KeepBuffer = 1,
        EncodeInvalidNumbers = InvalidOff,
        DecodeInvalidNumbers = 1,
        EmptyTableAsObject = 1,
        Safe = safe ? 1 : 0,
    };
}
