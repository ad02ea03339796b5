using System.Collections.Concurrent;
using System.Text;
using LuaKit.Interop;
using LuaKit.Runtime;
using static LuaKit.Interop.LuaApi;

namespace LuaKit;

/// <summary>One Lua 5.4 state with its global table, module loaders, native modules and the C# objects it sees.</summary>
/// <remarks>Use it from the thread that made it (the engine's main thread); other threads get an
/// <see cref="InvalidOperationException"/>, except for <see cref="Dispose"/>, which may come from any thread once nothing
/// else uses the environment. After <see cref="Dispose"/> every use raises <see cref="ObjectDisposedException"/>.</remarks>
public sealed unsafe partial class LuaEnv : IDisposable
{
    private readonly KeraLua.Lua _lua;
    private IntPtr _L;
    private readonly IntPtr _key;
    private readonly int _ownerThread = Environment.CurrentManagedThreadId;
    private readonly List<(KeraLua.LuaFunction Fn, string Name)> _callbacks = new();
    private readonly List<LuaModuleLoader> _loaders = new();
    private readonly ConcurrentQueue<int> _releases = new();
    private readonly LuaTable _global;
    private Exception? _lastClrException;

    // Registry references of the runtime's own Lua values.
    private readonly int _helpersRef, _msghRef, _tbStoreRef, _getRef, _setRef, _lenRef, _objectsRef;

    internal readonly ObjectTable Objects = new();

    /// <summary>Makes a state with the standard libraries, <c>require</c> served only by the registered loaders and native modules.</summary>
    public LuaEnv()
    {
        Binding.LuaBindings.EnsureRegistered();
        _lua = new KeraLua.Lua(openLibs: true);
        _L = _lua.Handle;
        _key = *(IntPtr*)((byte*)_L - IntPtr.Size);
        if (_key == IntPtr.Zero) throw new InvalidOperationException("KeraLua left the state's extra space empty; LuaKit cannot find its environment.");
        EnvDirectory.Add(_key, this);

        var L = _L;
        // The bootstrap chunk gets the error marker and the traceback store.
        lua_createtable(L, 1, 0);
        _tbStoreRef = RefTop(L);
        if (LoadBuffer(L, Encoding.UTF8.GetBytes(Bootstrap.Source), Bootstrap.ChunkName) != Ok)
            throw new InvalidOperationException("LuaKit bootstrap failed to load: " + LuaApi.ToString(L, -1));
        lua_pushlightuserdata(L, LuaCallbacks.Marker);
        lua_rawgeti(L, RegistryIndex, _tbStoreRef);
        if (lua_pcall(L, 2, 1, 0) != Ok)
            throw new InvalidOperationException("LuaKit bootstrap failed: " + LuaApi.ToString(L, -1));
        lua_pushvalue(L, -1);
        _helpersRef = RefTop(L);
        _msghRef = RefField(L, "msgh");
        _getRef = RefField(L, "get");
        _setRef = RefField(L, "set");
        _lenRef = RefField(L, "len");
        lua_settop(L, 0);

        // Userdata by object handle, weak so that Lua alone decides when an object's userdata dies.
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        PushString(L, "v");
        RawSetField(L, -2, "__mode");
        lua_setmetatable(L, -2);
        _objectsRef = RefTop(L);

        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        _global = new LuaTable(this, RefTop(L));

        InstallSearchers(L);
        InstallTextLoading(L);
        InstallTypeRoot(L);
        InstallTasks(L);
    }

    /// <summary>The main <c>lua_State*</c> of this environment, for native modules.</summary>
    public IntPtr State { get { CheckUsable(); return _L; } }

    /// <summary>The KeraLua object of the main state, for native modules written against KeraLua.</summary>
    public KeraLua.Lua Lua { get { CheckUsable(); return _lua; } }

    /// <summary>The global table.</summary>
    public LuaTable Global { get { CheckUsable(); return _global; } }

    /// <summary>True once <see cref="Dispose"/> has run.</summary>
    public bool IsDisposed => _L == IntPtr.Zero;

    /// <summary>Runs Lua source under <paramref name="chunkName"/>, with <paramref name="env"/> as its global table when given, and returns its results.</summary>
    /// <exception cref="LuaException">The chunk does not compile or raises an error; the message names the chunk and line.</exception>
    public object?[] DoString(string chunk, string chunkName = "chunk", LuaTable? env = null)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        return DoBytes(Encoding.UTF8.GetBytes(chunk), chunkName, env);
    }

    /// <summary>Runs a chunk given as bytes (Lua source text) under <paramref name="chunkName"/>, optionally in <paramref name="env"/>.</summary>
    public object?[] DoBytes(ReadOnlySpan<byte> chunk, string chunkName, LuaTable? env = null)
    {
        ArgumentNullException.ThrowIfNull(chunkName);
        CheckUsable();
        var L = _L;
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, _msghRef);
        LoadChunkOrThrow(L, chunk, chunkName, env, top);
        return CallAndCollect(L, top, 0);
    }

    /// <summary>Compiles Lua source into a function without running it.</summary>
    public LuaFunction Load(string chunk, string chunkName = "chunk", LuaTable? env = null)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        CheckUsable();
        var L = _L;
        int top = lua_gettop(L);
        LoadChunkOrThrow(L, Encoding.UTF8.GetBytes(chunk), chunkName, env, top);
        return new LuaFunction(this, RefTop(L));
    }

    /// <summary>Runs <c>require(name)</c> and returns the module's value.</summary>
    public object? Require(string moduleName)
    {
        ArgumentNullException.ThrowIfNull(moduleName);
        CheckUsable();
        var L = _L;
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, _msghRef);
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        RawGetField(L, -1, "require");
        lua_remove(L, -2);
        PushString(L, moduleName);
        var results = CallAndCollect(L, top, 1);
        return results.Length > 0 ? results[0] : null;
    }

    /// <summary>Makes a new empty table.</summary>
    public LuaTable NewTable()
    {
        CheckUsable();
        lua_createtable(_L, 0, 0);
        return new LuaTable(this, RefTop(_L));
    }

    /// <summary>Adds a module loader; <c>require</c> asks the loaders in the order they were added, after the native modules.</summary>
    public void AddLoader(LuaModuleLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        CheckUsable();
        _loaders.Add(loader);
    }

    /// <summary>The module loaders, in the order <c>require</c> asks them.</summary>
    public IReadOnlyList<LuaModuleLoader> Loaders => _loaders;

    /// <summary>Registers a native module: <c>require(name)</c> calls <paramref name="opener"/> once, which pushes the module's value and returns 1.</summary>
    /// <remarks>The opener and the functions it pushes must report errors through <see cref="LuaCallbacks.Error"/>, never
    /// <c>lua_error</c>; push module functions with <see cref="LuaCallbacks.Push(IntPtr, KeraLua.LuaFunction, string)"/>.</remarks>
    public void RegisterNativeModule(string name, KeraLua.LuaFunction opener)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(opener);
        CheckUsable();
        var L = _L;
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        RawGetField(L, -1, "package");
        RawGetField(L, -1, "preload");
        LuaCallbacks.Push(L, opener, $"require '{name}'");
        RawSetField(L, -2, name);
        lua_settop(L, lua_gettop(L) - 3);
    }

    /// <summary>The per-frame step: releases references dropped by finalizers, resumes Lua coroutines whose awaited task
    /// has finished, and runs one incremental garbage-collection step.</summary>
    public void Tick()
    {
        CheckUsable();
        DrainReleases();
        ResumeAwaiters();
        _lua.GarbageCollector(KeraLua.LuaGC.Step, 0);
    }

    /// <summary>Closes the state: every reference, object handle and callback is released; later use raises a clear error.</summary>
    public void Dispose()
    {
        if (_L == IntPtr.Zero) return;
        DisposeAwaiters();
        // Closing runs the finalizers of every userdata, which need this environment to be found.
        _lua.Close();
        _L = IntPtr.Zero;
        EnvDirectory.Remove(_key);
        Objects.Clear();
        _callbacks.Clear();
        _loaders.Clear();
        _releases.Clear();
        DisposeTypes();
        GC.KeepAlive(_lua);
    }

    /// <summary>The environment that owns a <c>lua_State*</c> (its main state or one of its coroutines).</summary>
    /// <exception cref="InvalidOperationException">The state is not one of LuaKit's live environments.</exception>
    public static LuaEnv FromState(IntPtr L) =>
        FromStateOrNull(L) ?? throw new InvalidOperationException("The Lua state does not belong to a live LuaEnv.");

    internal static LuaEnv? FromStateOrNull(IntPtr L) =>
        L == IntPtr.Zero ? null : EnvDirectory.Find(*(IntPtr*)((byte*)L - IntPtr.Size));

    internal void CheckUsable()
    {
        if (_L == IntPtr.Zero) throw new ObjectDisposedException(nameof(LuaEnv), "The Lua environment has been disposed.");
        CheckThread();
    }

    internal void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _ownerThread)
            throw new InvalidOperationException(
                $"The Lua environment belongs to thread {_ownerThread} and was used from thread {Environment.CurrentManagedThreadId}.");
    }

    internal IntPtr L => _L;

    internal void NoteClrException(Exception e) => _lastClrException = e;

    internal int KeepCallback(KeraLua.LuaFunction fn, string name)
    {
        _callbacks.Add((fn, name));
        return _callbacks.Count - 1;
    }

    internal (KeraLua.LuaFunction Fn, string Name) GetCallback(int id) => _callbacks[id];

    internal int ObjectsRef => _objectsRef;
    internal int GetRef => _getRef;
    internal int SetRef => _setRef;
    internal int LenRef => _lenRef;
    internal int MsghRef => _msghRef;

    /// <summary>Queues a registry reference for release on the owning thread (finalizers and other threads call this).</summary>
    internal void QueueRelease(int reference)
    {
        if (_L != IntPtr.Zero) _releases.Enqueue(reference);
    }

    internal void Release(int reference)
    {
        if (_L == IntPtr.Zero) return;
        if (Environment.CurrentManagedThreadId != _ownerThread) { _releases.Enqueue(reference); return; }
        luaL_unref(_L, RegistryIndex, reference);
    }

    private void DrainReleases()
    {
        while (_releases.TryDequeue(out var r)) luaL_unref(_L, RegistryIndex, r);
    }

    private static int RefTop(IntPtr L) => luaL_ref(L, RegistryIndex);

    private static int RefField(IntPtr L, string name)
    {
        RawGetField(L, -1, name);
        return RefTop(L);
    }

    private void LoadChunkOrThrow(IntPtr L, ReadOnlySpan<byte> chunk, string chunkName, LuaTable? env, int top)
    {
        if (LoadText(L, chunk, chunkName) != Ok)
        {
            var message = LuaApi.ToString(L, -1) ?? "unknown error";
            lua_settop(L, top);
            throw new LuaException(message);
        }
        if (env is not null)
        {
            env.PushTo(this, L);
            lua_setupvalue(L, -2, 1);
        }
    }

    /// <summary>Loads Lua source only: precompiled chunks could crash the virtual machine.</summary>
    internal static int LoadText(IntPtr L, ReadOnlySpan<byte> chunk, string chunkName) =>
        LoadTextNamed(L, chunk, Encoding.UTF8.GetBytes("@" + chunkName + "\0"));

    /// <summary>Compiles source text only (mode "t") under a chunk name given as zero-terminated bytes, taken as is.</summary>
    internal static int LoadTextNamed(IntPtr L, ReadOnlySpan<byte> chunk, ReadOnlySpan<byte> terminatedName)
    {
        byte* mode = stackalloc byte[2] { (byte)'t', 0 };
        byte zero = 0;
        fixed (byte* c = chunk)
        fixed (byte* n = terminatedName)
            return luaL_loadbufferx(L, c == null ? &zero : c, (nuint)chunk.Length, n, mode);
    }

    /// <summary>Calls the function at top+2 (the message handler at top+1) with the <paramref name="nargs"/> values above it,
    /// returns its results and restores the stack to <paramref name="top"/>.</summary>
    internal object?[] CallAndCollect(IntPtr L, int top, int nargs)
    {
        if (lua_pcall(L, nargs, MultRet, top + 1) != Ok) throw TakeError(L, top);
        int n = lua_gettop(L) - (top + 1);
        if (n == 0) { lua_settop(L, top); return Array.Empty<object?>(); }
        var results = new object?[n];
        for (int i = 0; i < n; i++) results[i] = LuaValues.ToObject(L, this, top + 2 + i);
        lua_settop(L, top);
        return results;
    }

    /// <summary>Turns the error on top of the stack into a <see cref="LuaException"/> and restores the stack to <paramref name="top"/>.</summary>
    internal LuaException TakeError(IntPtr L, int top)
    {
        var message = LuaApi.ToString(L, -1) ?? "(error object is not a string)";
        string? traceback = null;
        lua_rawgeti(L, RegistryIndex, _tbStoreRef);
        lua_rawgeti(L, -1, 1);
        traceback = LuaApi.ToString(L, -1);
        lua_pop(L, 1);
        lua_pushnil(L);
        lua_rawseti(L, -2, 1);
        lua_settop(L, top);
        var inner = _lastClrException is { } e && message.Contains(e.Message, StringComparison.Ordinal) ? e : null;
        _lastClrException = null;
        return new LuaException(message, traceback, inner);
    }

    private void InstallSearchers(IntPtr L)
    {
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        RawGetField(L, -1, "package");
        int package = lua_gettop(L);
        RawGetField(L, package, "searchers");
        int searchers = lua_gettop(L);
        lua_createtable(L, 2, 0);
        lua_rawgeti(L, searchers, 1);
        lua_rawseti(L, -2, 1);
        LuaCallbacks.Push(L, SearchLoaders, "require");
        lua_rawseti(L, -2, 2);
        RawSetField(L, package, "searchers");
        // Scripts come only from loaders: no file paths to search.
        PushString(L, "");
        RawSetField(L, package, "path");
        PushString(L, "");
        RawSetField(L, package, "cpath");
        lua_settop(L, 0);
    }

    private int SearchLoaders(IntPtr L)
    {
        var requested = LuaApi.ToString(L, 1) ?? string.Empty;
        List<string>? missed = null;
        var unnamed = _loaders.Count == 0;
        foreach (var loader in _loaders)
        {
            var name = requested;
            var files = loader.Target as ILuaModuleFiles;
            byte[]? bytes;
            try
            {
                bytes = loader(ref name);
                if (bytes is not null && files?.ChunkNameOf(requested) is { } chunkName) name = chunkName;
                else if (bytes is null && files is not null)
                {
                    // As the standalone Lua does: each file tried, so a typo in a name or a folder shows at once.
                    missed ??= [];
                    foreach (var file in files.FilesOf(requested)) missed.Add($"no file '{file}'");
                }
                else if (bytes is null) unnamed = true;
            }
            catch (Exception e) { return LuaCallbacks.Exception(L, e, $"module '{requested}' loader"); }
            if (bytes is null) continue;
            if (LoadText(L, bytes, name) != Ok)
                return LuaCallbacks.Error(L, $"error loading module '{requested}':\n\t{LuaApi.ToString(L, -1)}");
            PushString(L, name);
            return 2;
        }
        missed ??= [];
        if (unnamed) missed.Add($"no module '{requested}' in the registered loaders");
        // require puts "\n\t" before each searcher's message; the lines within one are joined the same way.
        PushString(L, string.Join("\n\t", missed));
        return 1;
    }
}
