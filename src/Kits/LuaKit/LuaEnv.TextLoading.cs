using System.Text;
using LuaKit.Interop;
using static LuaKit.Interop.LuaApi;

namespace LuaKit;

// The scripts' load, loadfile and dofile compile source text only, whatever mode they ask for: a precompiled chunk
// (string.dump) that was altered can crash the process. package.loadlib is gone: native code comes only from the
// registered native modules. The raw C loaders are not kept anywhere a script (or the debug library) can reach.
public sealed unsafe partial class LuaEnv
{
    private void InstallTextLoading(IntPtr L)
    {
        lua_rawgeti(L, RegistryIndex, _helpersRef);
        RawGetField(L, -1, "installLoading");
        LuaCallbacks.PushRaw(L, LoadChunkText, "load");
        LuaCallbacks.PushRaw(L, LoadFileText, "loadfile");
        if (lua_pcall(L, 2, 0, 0) != Ok) throw new InvalidOperationException("LuaKit loading: " + LuaApi.ToString(L, -1));
        lua_pop(L, 1);
    }

    // (chunk text, chunk name or nil, whether an environment was given, the environment) -> function | nil, message
    private int LoadChunkText(IntPtr L)
    {
        if (lua_type(L, 1) != TString)
            return LuaCallbacks.Error(L, $"bad argument #1 to 'load' (string expected, got {TypeName(lua_type(L, 1))})");
        var chunk = ToBytes(L, 1) ?? [];
        var name = lua_type(L, 2) == TString ? ToBytes(L, 2)! : chunk;
        return LoadWithEnvironment(L, chunk, name, envArg: 3);
    }

    // (file name, whether an environment was given, the environment) -> function | nil, message
    private int LoadFileText(IntPtr L)
    {
        if (lua_type(L, 1) != TString)
            return NoFunction(L, "loadfile: give a file name (standard input is not read here)");
        var path = LuaApi.ToString(L, 1)!;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return NoFunction(L, $"cannot open {path}: {e.Message}");
        }
        return LoadWithEnvironment(L, SkipFileHeader(bytes), Encoding.UTF8.GetBytes("@" + path), envArg: 2);
    }

    private static int LoadWithEnvironment(IntPtr L, ReadOnlySpan<byte> chunk, ReadOnlySpan<byte> name, int envArg)
    {
        bool hasEnv = lua_toboolean(L, envArg) != 0;
        var terminated = new byte[name.Length + 1];
        name.CopyTo(terminated);
        if (LoadTextNamed(L, chunk, terminated) != Ok) return NoFunction(L, LuaApi.ToString(L, -1) ?? "load failed");
        if (hasEnv)
        {
            lua_pushvalue(L, envArg + 1);
            // A chunk always has _ENV as its first upvalue; the test is for safety only.
            if (lua_setupvalue(L, -2, 1) == null) lua_pop(L, 1);
        }
        return 1;
    }

    private static int NoFunction(IntPtr L, string message)
    {
        lua_settop(L, 0);
        lua_pushnil(L);
        PushString(L, message);
        return 2;
    }

    // As the standard loadfile does: a byte-order mark and a first line starting with '#' are skipped (the newline
    // stays, so line numbers hold).
    private static ReadOnlySpan<byte> SkipFileHeader(byte[] bytes)
    {
        ReadOnlySpan<byte> text = bytes;
        if (text.StartsWith("\uFEFF"u8)) text = text[3..];
        if (text.Length > 0 && text[0] == (byte)'#')
        {
            var end = text.IndexOf((byte)'\n');
            text = end < 0 ? [] : text[end..];
        }
        return text;
    }
}
