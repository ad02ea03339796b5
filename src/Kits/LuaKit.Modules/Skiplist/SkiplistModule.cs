/*
 * Gives Lua a sorted set by wrapping each SkipList in a full userdata whose single pointer-sized
 * slot holds a GCHandle. Open builds the shared metatable, stores it in the registry under the
 * address in s_metaKey and returns the constructor, and New attaches that metatable to every list
 * it makes. The list methods first turn argument 1 into a SkipList through Self, then read the
 * rest through Score, Rank or Member, which hand back a message for the caller to raise. The
 * handle keeps the managed list alive until Release frees it and zeroes the slot, after which Self
 * finds no list.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using LuaKit.Interop;
using static LuaKit.Interop.LuaApi;

namespace LuaKit.Modules.Skiplist;

/// <summary>The "skiplist.c" module: a function that makes a new sorted set (<see cref="SkipList"/>) with the methods
/// insert, delete, delete_by_rank, get_count, get_rank, get_rank_range, get_score_range, get_member_by_rank and dump.</summary>
internal static unsafe class SkiplistModule
{
    // The address of this byte keys the list metatable in the registry.
    private static readonly void* s_metaKey = NativeMemory.Alloc(1);

    [LuaNativeModule("skiplist.c")]
    internal static int Open(IntPtr L)
    {
        // The metatable stays below the method table while the methods are added; storing the
        // latter as __index brings the metatable back to the top, where __gc and the registry
        // store expect it.
        lua_createtable(L, 0, 2);
        lua_createtable(L, 0, 9);
        LuaCallbacks.SetFunction(L, -1, "insert", Insert);
        LuaCallbacks.SetFunction(L, -1, "delete", Delete);
        LuaCallbacks.SetFunction(L, -1, "delete_by_rank", DeleteByRank);
        LuaCallbacks.SetFunction(L, -1, "get_count", GetCount);
        LuaCallbacks.SetFunction(L, -1, "get_rank", GetRank);
        LuaCallbacks.SetFunction(L, -1, "get_rank_range", GetRankRange);
        LuaCallbacks.SetFunction(L, -1, "get_score_range", GetScoreRange);
        LuaCallbacks.SetFunction(L, -1, "get_member_by_rank", GetMemberByRank);
        LuaCallbacks.SetFunction(L, -1, "dump", Dump);
        RawSetField(L, -2, "__index");
        LuaCallbacks.SetFunction(L, -1, "__gc", Release);
        lua_rawsetp(L, RegistryIndex, s_metaKey);

        LuaCallbacks.Push(L, New, "skiplist");
        return 1;
    }

    /// <summary>
    /// Lua memory is not scanned by the .NET collector, so the userdata holds a strong GCHandle
    /// instead of a reference. The metatable goes on only after the slot is filled, so __gc and the
    /// methods never meet an unset slot.
    /// </summary>
    private static int New(IntPtr L)
    {
        var slot = (IntPtr*)lua_newuserdatauv(L, (nuint)sizeof(IntPtr), 0);
        *slot = GCHandle.ToIntPtr(GCHandle.Alloc(new SkipList()));
        lua_rawgetp(L, RegistryIndex, s_metaKey);
        lua_setmetatable(L, -2);
        return 1;
    }

    /// <summary>
    /// Frees the handle so that the .NET collector can reclaim the list. Zeroing the slot makes a
    /// second call do nothing, since freeing the same handle twice is an error.
    /// </summary>
    private static int Release(IntPtr L)
    {
        if (!IsList(L, 1)) return 0;
        var slot = (IntPtr*)lua_touserdata(L, 1);
        if (*slot != IntPtr.Zero)
        {
            GCHandle.FromIntPtr(*slot).Free();
            *slot = IntPtr.Zero;
        }
        return 0;
    }

    private static int Insert(IntPtr L)
    {
        if (Self(L) is not { } sl) return NotList(L);
        // The || stops at the first bad argument, so error holds the message for that one; Member
        // runs only when Score succeeded.
        if (!Score(L, 2, "insert", out var score, out var error) || !Member(L, 3, "insert", out var member, out error))
            return LuaCallbacks.Error(L, error);
        sl.Insert(score, member);
        return 0;
    }

    private static int Delete(IntPtr L)
    {
        if (Self(L) is not { } sl) return NotList(L);
        if (!Score(L, 2, "delete", out var score, out var error) || !Member(L, 3, "delete", out var member, out error))
            return LuaCallbacks.Error(L, error);
        lua_pushboolean(L, sl.Delete(score, member) ? 1 : 0);
        return 1;
    }

    /// <summary>
    /// Removes a span of ranks and calls the Lua function at stack index 4 with each removed
    /// member. The result is the number removed, unless a handler fails, in which case its error is
    /// raised instead.
    /// </summary>
    private static int DeleteByRank(IntPtr L)
    {
        if (Self(L) is not { } sl) return NotList(L);
        if (!Rank(L, 2, "delete_by_rank", out var from, out var error) || !Rank(L, 3, "delete_by_rank", out var to, out error))
            return LuaCallbacks.Error(L, error);
        if (lua_type(L, 4) != TFunction)
            return LuaCallbacks.Error(L, ArgError(3, "delete_by_rank", $"function expected, got {TypeOf(L, 4)}"));
        // SkipList.DeleteByRank needs from ≤ to, so reversed bounds are swapped: (5, 2) removes
        // ranks 2 to 5, still in rising order.
        if (from > to) (from, to) = (to, from);
        string? failure = null;
        // The node is already unlinked when this runs, so a member whose handler fails stays
        // removed, as do those before it; returning false leaves the remaining ranks in place.
        long count = sl.DeleteByRank(from, to, member =>
        {
            lua_pushvalue(L, 4);
            PushBytes(L, member);
            // The protected call turns a Lua error into a status, so it does not jump out through
            // the managed frames of SkipList.DeleteByRank. The message is kept and raised once
            // that loop has returned.
            if (lua_pcall(L, 1, 0, 0) == Ok) return true;
            failure = LuaApi.ToString(L, -1) ?? "(error object is not a string)";
            return false;
        });
        if (failure is not null) return LuaCallbacks.Error(L, failure);
        lua_pushinteger(L, count);
        return 1;
    }

    private static int GetCount(IntPtr L)
    {
        if (Self(L) is not { } sl) return NotList(L);
        lua_pushinteger(L, sl.Count);
        return 1;
    }

    private static int GetRank(IntPtr L)
    {
        if (Self(L) is not { } sl) return NotList(L);
        if (!Score(L, 2, "get_rank", out var score, out var error) || !Member(L, 3, "get_rank", out var member, out error))
            return LuaCallbacks.Error(L, error);
        long rank = sl.GetRank(score, member);
        // Rank 0 means the member is absent, and the Lua caller then gets no value at all.
        if (rank == 0) return 0;
        lua_pushinteger(L, rank);
        return 1;
    }

    /// <summary>
    /// Returns the members from rank r1 towards rank r2, in falling order when r1 is the larger:
    /// (5, 2) gives length 4 and follows Backward from rank 5. A start rank outside 1 to Count
    /// gives an empty table.
    /// </summary>
    private static int GetRankRange(IntPtr L)
    {
        if (Self(L) is not { } sl) return NotList(L);
        if (!Rank(L, 2, "get_rank_range", out var r1, out var error) || !Rank(L, 3, "get_rank_range", out var r2, out error))
            return LuaCallbacks.Error(L, error);
        bool reverse = r1 > r2;
        long length = reverse ? r1 - r2 + 1 : r2 - r1 + 1;
        var node = sl.GetByRank(r1);
        // The size hint is capped by Count so that a huge requested range does not reserve a huge
        // table. For 3 nodes and ranks 2 to 10, length is 9, the hint is 3, and the walk ends
        // after 2 members.
        lua_createtable(L, (int)Math.Min(length, Math.Max(sl.Count, 0)), 0);
        for (long n = 1; node is not null && n <= length; n++)
        {
            PushBytes(L, node.Member);
            lua_rawseti(L, -2, n);
            node = reverse ? node.Backward : node.Forward[0];
        }
        return 1;
    }

    private static int GetScoreRange(IntPtr L)
    {
        if (Self(L) is not { } sl) return NotList(L);
        if (!Score(L, 2, "get_score_range", out var s1, out var error) || !Score(L, 3, "get_score_range", out var s2, out error))
            return LuaCallbacks.Error(L, error);
        // Bounds given high to low ask for falling order. With scores 1, 2, 3 and arguments (3,
        // 2), LastInRange(2, 3) finds the node of score 3 and the walk goes back to 2.
        bool reverse = s1 > s2;
        var node = reverse ? sl.LastInRange(s2, s1) : sl.FirstInRange(s1, s2);
        lua_createtable(L, 0, 0);
        // The start node is already inside the range and the list is sorted, so only the far bound
        // needs testing at each step.
        for (long n = 1; node is not null && (reverse ? node.Score >= s2 : node.Score <= s2); n++)
        {
            PushBytes(L, node.Member);
            lua_rawseti(L, -2, n);
            node = reverse ? node.Backward : node.Forward[0];
        }
        return 1;
    }

    private static int GetMemberByRank(IntPtr L)
    {
        if (Self(L) is not { } sl) return NotList(L);
        if (!Rank(L, 2, "get_member_by_rank", out var rank, out var error)) return LuaCallbacks.Error(L, error);
        if (sl.GetByRank(rank) is not { } node) return 0;
        PushBytes(L, node.Member);
        return 1;
    }

    /// <summary>
    /// Follows the lowest level from the first node, so i equals each node's rank. Members are
    /// decoded as UTF-8 for display only, and the invariant culture keeps the decimal point the
    /// same on every machine.
    /// </summary>
    private static int Dump(IntPtr L)
    {
        if (Self(L) is not { } sl) return NotList(L);
        var text = new System.Text.StringBuilder();
        long i = 0;
        for (var node = sl.First; node is not null; node = node.Forward[0])
        {
            i++;
            text.Append("node ").Append(i).Append(": score:")
                .Append(node.Score.ToString("F6", CultureInfo.InvariantCulture))
                .Append(", member:").Append(System.Text.Encoding.UTF8.GetString(node.Member)).Append('\n');
        }
        Console.Out.Write(text.ToString());
        Console.Out.Flush();
        return 0;
    }

    /// <summary>
    /// Recognises a list by the identity of its metatable, compared raw so that no metamethod runs.
    /// When lua_getmetatable returns 0 it has pushed nothing, so the early return leaves the stack
    /// level; otherwise both tables are popped.
    /// </summary>
    private static bool IsList(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TUserData || lua_getmetatable(L, idx) == 0) return false;
        lua_rawgetp(L, RegistryIndex, s_metaKey);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 2);
        return same;
    }

    /// <summary>
    /// Null means that argument 1 is not a list or that its handle was already released; callers
    /// answer both with NotList.
    /// </summary>
    private static SkipList? Self(IntPtr L)
    {
        if (!IsList(L, 1)) return null;
        var slot = *(IntPtr*)lua_touserdata(L, 1);
        return slot == IntPtr.Zero ? null : (SkipList?)GCHandle.FromIntPtr(slot).Target;
    }

    private static int NotList(IntPtr L) => LuaCallbacks.Error(L, "must be skiplist object");

    // Methods are called with ':', so argument n of the Lua stack is argument n-1 to the caller, as Lua reports it.
    private static string ArgError(int arg, string name, string detail) => $"bad argument #{arg} to '{name}' ({detail})";

    /// <summary>
    /// Reads a score, also from a string that Lua can convert to a number. NaN is refused because
    /// it is neither below nor above any score, so SkipList would take it as a tie with every node
    /// and lose its order.
    /// </summary>
    private static bool Score(IntPtr L, int idx, string name, out double score, out string error)
    {
        int isnum;
        score = lua_tonumberx(L, idx, &isnum);
        error = "";
        if (isnum == 0) error = ArgError(idx - 1, name, $"number expected, got {TypeOf(L, idx)}");
        else if (double.IsNaN(score)) error = ArgError(idx - 1, name, "score is NaN");
        return error.Length == 0;
    }

    /// <summary>
    /// Takes any value that converts exactly to an integer: 3.0 gives 3, while 3.5 fails with "no
    /// integer representation". The type test only chooses between the two messages.
    /// </summary>
    private static bool Rank(IntPtr L, int idx, string name, out long rank, out string error)
    {
        int isnum;
        rank = lua_tointegerx(L, idx, &isnum);
        error = isnum != 0 ? "" : lua_type(L, idx) == TNumber
            ? ArgError(idx - 1, name, "number has no integer representation")
            : ArgError(idx - 1, name, $"number expected, got {TypeOf(L, idx)}");
        return isnum != 0;
    }

    /// <summary>
    /// Accepts strings and numbers, the values Lua itself treats as strings. On failure member is
    /// null despite its type, so callers must return before using it.
    /// </summary>
    private static bool Member(IntPtr L, int idx, string name, out byte[] member, out string error)
    {
        member = lua_type(L, idx) is TString or TNumber ? ToBytes(L, idx)! : null!;
        error = member is null ? ArgError(idx - 1, name, $"string expected, got {TypeOf(L, idx)}") : "";
        return member is not null;
    }

    /// <summary>
    /// Light userdata is named here because Lua's standard type names call both kinds "userdata".
    /// </summary>
    private static string TypeOf(IntPtr L, int idx) => lua_type(L, idx) switch
    {
        TLightUserData => "light userdata",
        var t => TypeName(t),
    };
}
