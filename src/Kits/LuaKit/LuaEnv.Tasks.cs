using System.Reflection;
using LuaKit.Interop;
using static LuaKit.Interop.LuaApi;

namespace LuaKit;

public sealed unsafe partial class LuaEnv
{
    private sealed record Awaiting(object Source, IntPtr Thread, int ThreadRef, Func<bool> IsDone, Func<object?> GetResult);

    private readonly List<Awaiting> _awaiting = new();
    private readonly Dictionary<IntPtr, LuaTask> _tasks = new();
    private readonly List<LuaTask> _nextFrame = new();

    /// <summary>The number of Lua coroutines waiting for a C# task or the next frame.</summary>
    public int PendingAwaits => _awaiting.Count + _nextFrame.Count;

    /// <summary>Raised when a coroutine resumed by <see cref="Tick"/> fails outside any <see cref="LuaTask"/>.</summary>
    public event Action<LuaException>? CoroutineFailed;

    private void InstallTasks(IntPtr L)
    {
        lua_rawgeti(L, RegistryIndex, _helpersRef);
        RawGetField(L, -1, "installTasks");
        LuaCallbacks.PushRaw(L, WatchAwaitable, "await");
        LuaCallbacks.PushRaw(L, StartTask, "async");
        if (lua_pcall(L, 2, 0, 0) != Ok) throw new InvalidOperationException("LuaKit tasks: " + LuaApi.ToString(L, -1));
        lua_pop(L, 1);
    }

    private int WatchAwaitable(IntPtr L)
    {
        var co = lua_tothread(L, 2);
        if (!TryGetObject(L, 1, out var source) || source is null)
            return LuaCallbacks.Error(L, $"await: a C# task or awaitable expected, got {Binding.LuaArgs.Describe(L, 1)}");
        if (!TryMakeAwaiter(source, out var isDone, out var getResult))
            return LuaCallbacks.Error(L, $"await: {Binding.LuaBindings.LuaName(source.GetType())} is not awaitable");
        lua_pushvalue(L, 2);
        int threadRef = luaL_ref(L, RegistryIndex);
        _awaiting.Add(new Awaiting(source, co, threadRef, isDone, getResult));
        lua_pushboolean(L, 1);
        return 1;
    }

    private int StartTask(IntPtr L)
    {
        var co = lua_tothread(L, 1);
        int nargs = lua_gettop(L) - 1;
        lua_pushvalue(L, 1);
        var task = new LuaTask(co, luaL_ref(L, RegistryIndex));
        _tasks[co] = task;
        // Arguments move to the coroutine, which runs up to its first await inside this call.
        lua_xmove(L, co, nargs);
        Resume(task.Thread, L, nargs);
        lua_settop(L, 0);
        PushObject(L, task);
        return 1;
    }

    /// <summary>Resumes a coroutine with <paramref name="nargs"/> values already on its stack, then records how it stopped.</summary>
    private void Resume(IntPtr co, IntPtr from, int nargs)
    {
        int nres;
        int status = lua_resume(co, from, nargs, &nres);
        _tasks.TryGetValue(co, out var task);
        if (status == Yield)
        {
            lua_settop(co, 0);
            bool awaiting = _awaiting.Exists(a => a.Thread == co);
            if (!awaiting && task is not null) _nextFrame.Add(task);
            return;
        }
        if (status == Ok)
        {
            var results = new object?[nres];
            for (int i = 0; i < nres; i++) results[i] = LuaValues.ToObject(co, this, i + 1);
            lua_settop(co, 0);
            Finish(co, task)?.Complete(results);
            return;
        }
        var message = LuaApi.ToString(co, -1) ?? "(error object is not a string)";
        luaL_traceback(from, co, null, 0);
        var traceback = LuaApi.ToString(from, -1);
        lua_pop(from, 1);
        var error = new LuaException(message, traceback);
        lua_settop(co, 0);
        var failed = Finish(co, task);
        if (failed is not null) failed.Fail(error);
        else CoroutineFailed?.Invoke(error);
    }

    private LuaTask? Finish(IntPtr co, LuaTask? task)
    {
        if (task is null) return null;
        _tasks.Remove(co);
        luaL_unref(_L, RegistryIndex, task.ThreadRef);
        return task;
    }

    private void ResumeAwaiters()
    {
        var L = _L;
        if (_nextFrame.Count > 0)
        {
            var due = _nextFrame.ToList();
            _nextFrame.Clear();
            foreach (var t in due) Resume(t.Thread, L, 0);
        }
        for (int i = 0; i < _awaiting.Count; i++)
        {
            var a = _awaiting[i];
            if (!a.IsDone()) continue;
            _awaiting.RemoveAt(i--);
            object? result = null;
            string? failure = null;
            try { result = a.GetResult(); }
            catch (Exception e)
            {
                var inner = e is AggregateException { InnerException: { } ie } ? ie : e;
                // A Lua task's own error keeps its Lua message; a C# failure says its type.
                failure = inner is LuaException lua ? lua.Message : $"{inner.GetType().FullName}: {inner.Message}";
            }
            lua_pushboolean(a.Thread, failure is null ? 1 : 0);
            if (failure is null) LuaValues.Push(a.Thread, this, result); else PushString(a.Thread, failure);
            Resume(a.Thread, L, 2);
            luaL_unref(L, RegistryIndex, a.ThreadRef);
        }
    }

    private void DisposeAwaiters()
    {
        _awaiting.Clear();
        _nextFrame.Clear();
        _tasks.Clear();
    }

    /// <summary>Polling functions for a Task, a LuaTask, an awaitable (GetAwaiter) or an awaiter (IsCompleted/GetResult).</summary>
    private static bool TryMakeAwaiter(object source, out Func<bool> isDone, out Func<object?> getResult)
    {
        switch (source)
        {
            case LuaTask lt:
                isDone = () => lt.IsCompleted;
                getResult = () => lt.Result;
                return true;
            case Task t:
                isDone = () => t.IsCompleted;
                getResult = () =>
                {
                    t.GetAwaiter().GetResult();
                    var p = t.GetType().GetProperty("Result");
                    return p is not null && t.GetType().IsGenericType && p.PropertyType.Name != "VoidTaskResult" ? p.GetValue(t) : null;
                };
                return true;
        }
        var awaiter = source;
        var getAwaiter = source.GetType().GetMethod("GetAwaiter", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (getAwaiter is not null) awaiter = getAwaiter.Invoke(source, null)!;
        var completed = awaiter.GetType().GetProperty("IsCompleted", BindingFlags.Public | BindingFlags.Instance);
        var result = awaiter.GetType().GetMethod("GetResult", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (completed?.PropertyType != typeof(bool) || result is null)
        {
            isDone = () => false;
            getResult = () => null;
            return false;
        }
        isDone = () => (bool)completed.GetValue(awaiter)!;
        getResult = () =>
        {
            try { return result.Invoke(awaiter, null); }
            catch (TargetInvocationException e) when (e.InnerException is not null) { throw e.InnerException; }
        };
        return true;
    }
}
