namespace LuaKit.Modules.Lsqlite3;

/// <summary>A SQLite object held by a Lua userdata: its handle while open, and how it is let go.</summary>
internal interface ISqliteObject<THandle> where THandle : class
{
    /// <summary>The SQLite handle; null once let go.</summary>
    THandle? Handle { get; }

    /// <summary>Closes or finalizes the object; returns SQLite's result code.</summary>
    int Release();
}
