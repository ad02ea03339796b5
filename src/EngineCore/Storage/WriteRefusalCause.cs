using EngineCore.Scripting;

namespace EngineCore;

/// <summary>Why the device refused a file-system write, as <see cref="WriteRefusal"/> reads it.</summary>
[LuaNoBinding]
public enum WriteRefusalCause
{
    /// <summary>Not a refusal the device gives (or no failure at all): the exception's own message says what went wrong.</summary>
    None,

    /// <summary>The file system, or the user's quota on it, has no room for the bytes.</summary>
    OutOfSpace,

    /// <summary>The file system has room but no free file entries (inodes): it cannot make new files.</summary>
    OutOfFileEntries,

    /// <summary>The file system is mounted read-only.</summary>
    ReadOnly,

    /// <summary>The game has no rights there (access denied, not permitted).</summary>
    NoRights,
}
