using System.Runtime.InteropServices;

namespace LuaKit.Runtime;

/// <summary>The first bytes of every userdata that LuaKit makes: a process cookie, the type id and the object handle.</summary>
/// <remarks>A value type's bytes follow the header directly; reference objects live in the environment's object table.</remarks>
[StructLayout(LayoutKind.Sequential)]
internal struct UserDataHeader
{
    public const int Size = 16;

    /// <summary>Marks the userdata as LuaKit's; other libraries' userdata never carry it.</summary>
    public static readonly long ProcessCookie = Random.Shared.NextInt64() | 1;

    public long Cookie;
    public int TypeId;
    public int Handle;
}
