/*
 * Exposes schema handling and message conversion to Lua as a table of native functions that Open
 * builds. Lua holds schemas and types as light userdata whose value is a number handed out by
 * SprotoHandles, so SchemaAt and TypeAt look each argument up there before use and no pointer from
 * Lua is followed to reach them. Functions check their arguments first, then delegate to the
 * parser, encoder, decoder or packer, and report failures through LuaCallbacks.Error. Open has to
 * run in a Lua state before encode is used there, because SprotoLua reads tables that have
 * metatables through a getter stored in that state's registry.
 */
using System.Buffers;
using System.Text;
using LuaKit.Interop;
using static LuaKit.Interop.LuaApi;

namespace LuaKit.Modules.Sproto;

/// <summary>The "sproto.core" module: schemas from their binary form, type and protocol queries, encoding and decoding
/// of Lua tables, zero packing, and process-wide schema slots, under the function names the Lua-side "sproto" module
/// calls.</summary>
internal static unsafe class SprotoModule
{
    [LuaNativeModule("sproto.core")]
    internal static int Open(IntPtr L)
    {
        // The chunk is loaded and then run, since running it is what returns the getter function.
        // Either failure leaves its message on top of the stack, where the next line reads it.
        if (LoadBuffer(L, Encoding.UTF8.GetBytes(SprotoLua.GetterSource), "=sproto.core") != Ok || lua_pcall(L, 0, 1, 0) != Ok)
            return LuaCallbacks.Error(L, "sproto.core: " + LuaApi.ToString(L, -1));
        // Pops the getter into the registry under a fixed address, so the stack is level again
        // before the module table is created.
        lua_rawsetp(L, RegistryIndex, SprotoLua.GetterKey);

        // The size hint equals the number of functions registered below; a wrong hint would only
        // cost a table resize.
        lua_createtable(L, 0, 12);
        LuaCallbacks.SetFunction(L, -1, "newproto", NewProto);
        LuaCallbacks.SetFunction(L, -1, "deleteproto", DeleteProto);
        LuaCallbacks.SetFunction(L, -1, "dumpproto", DumpProto);
        LuaCallbacks.SetFunction(L, -1, "querytype", QueryType);
        LuaCallbacks.SetFunction(L, -1, "encode", Encode);
        LuaCallbacks.SetFunction(L, -1, "decode", Decode);
        LuaCallbacks.SetFunction(L, -1, "pack", Pack);
        LuaCallbacks.SetFunction(L, -1, "unpack", Unpack);
        LuaCallbacks.SetFunction(L, -1, "protocol", Protocol);
        LuaCallbacks.SetFunction(L, -1, "loadproto", LoadProto);
        LuaCallbacks.SetFunction(L, -1, "saveproto", SaveProto);
        LuaCallbacks.SetFunction(L, -1, "default", Default);
        return 1;
    }

    /// <summary>
    /// Parses a binary schema and returns its handle. Malformed input is not a Lua error: the
    /// function returns no values, so the caller sees nil.
    /// </summary>
    private static int NewProto(IntPtr L)
    {
        if (lua_type(L, 1) is not (TString or TNumber))
            return LuaCallbacks.Error(L, ArgError(1, "newproto", $"string expected, got {SprotoLua.TypeOf(L, 1)}"));
        // Parsing decodes names into managed strings and keeps no reference to the Lua memory
        // behind the span.
        var schema = SprotoSchema.TryParse(Bytes(L, 1));
        if (schema is null) return 0;
        // Handles exist only after Add, so this has to come before schema.Handle is pushed.
        SprotoHandles.Add(schema);
        lua_pushlightuserdata(L, (void*)schema.Handle);
        return 1;
    }

    /// <summary>
    /// Removes the handles of the schema and of its types together, so type handles obtained
    /// earlier through querytype or protocol stop resolving too.
    /// </summary>
    private static int DeleteProto(IntPtr L)
    {
        if (SchemaAt(L, 1) is not { } schema) return LuaCallbacks.Error(L, ArgError(1, "deleteproto", "Need a sproto object"));
        SprotoHandles.Remove(schema);
        return 0;
    }

    private static int DumpProto(IntPtr L)
    {
        if (SchemaAt(L, 1) is not { } schema) return LuaCallbacks.Error(L, ArgError(1, "dumpproto", "Need a sproto object"));
        Console.Out.Write(SprotoDump.Describe(schema));
        Console.Out.Flush();
        return 0;
    }

    /// <summary>
    /// Returns the handle of a type by its full, case-sensitive name, or no values when the schema
    /// has no such type.
    /// </summary>
    private static int QueryType(IntPtr L)
    {
        if (SchemaAt(L, 1) is not { } schema) return LuaCallbacks.Error(L, ArgError(1, "querytype", "Need a sproto object"));
        if (lua_type(L, 2) is not (TString or TNumber))
            return LuaCallbacks.Error(L, ArgError(2, "querytype", $"string expected, got {SprotoLua.TypeOf(L, 2)}"));
        if (schema.FindType(LuaApi.ToString(L, 2)!) is not { } type) return 0;
        lua_pushlightuserdata(L, (void*)type.Handle);
        return 1;
    }

    private static int Encode(IntPtr L)
    {
        // Three outcomes: isNull for no handle, a null type without isNull for a handle that is
        // unknown or belongs to a schema, and otherwise a live type.
        var type = TypeAt(L, 1, out bool isNull);
        if (isNull)
        {
            // The response type of a protocol declared "response nil" encodes to nothing.
            if (lua_type(L, 2) > TNil) return LuaCallbacks.Error(L, ArgError(2, "encode", $"nil expected, got {SprotoLua.TypeOf(L, 2)}"));
            PushString(L, "");
            return 1;
        }
        if (type is null) return LuaCallbacks.Error(L, ArgError(1, "encode", "Need a sproto_type object"));
        if (lua_type(L, 2) != TTable)
            return LuaCallbacks.Error(L, ArgError(2, "encode", $"table expected, got {SprotoLua.TypeOf(L, 2)}"));
        // Failures found deep inside the encoder arrive as SprotoException and are turned into a
        // Lua error here, keeping their message.
        try
        {
            SprotoEncoder.EncodeAndPush(L, type, 2);
        }
        catch (SprotoException e)
        {
            return LuaCallbacks.Error(L, e.Message);
        }
        return 1;
    }

    /// <summary>
    /// Takes a type, a message (a string, or a userdata and its size) and optionally a table to
    /// fill. Returns the filled table and the number of message bytes used, or no values when there
    /// is no type.
    /// </summary>
    private static int Decode(IntPtr L)
    {
        var type = TypeAt(L, 1, out bool isNull);
        if (isNull) return 0;
        if (type is null) return LuaCallbacks.Error(L, ArgError(1, "decode", "Need a sproto_type object"));
        if (!Buffer(L, 2, "decode", out var message, out var error)) return LuaCallbacks.Error(L, error);
        // A table as the last argument is reused as the result; otherwise a new one is pushed.
        // Either way the result is now on top, so gettop gives its absolute index, which stays
        // valid while the decoder pushes more values.
        if (lua_type(L, -1) != TTable) lua_createtable(L, 0, type.Fields.Length);
        int result = lua_gettop(L);
        int used;
        try
        {
            used = SprotoDecoder.Decode(L, type, message, result);
        }
        catch (SprotoException e)
        {
            return LuaCallbacks.Error(L, e.Message);
        }
        if (used < 0) return LuaCallbacks.Error(L, "decode error");
        // Drops whatever the decoder left above the result, so that the table and the count are
        // the top two values returned.
        lua_settop(L, result);
        lua_pushinteger(L, used);
        return 2;
    }

    private static int Pack(IntPtr L)
    {
        if (!Buffer(L, 1, "pack", out var src, out var error)) return LuaCallbacks.Error(L, error);
        // The buffer is sized for the worst case because the packed length is known only
        // afterwards. For 8 non-zero bytes MaxPacked gives 2 + 8 + 2 = 12, while Pack writes 10:
        // two header bytes and the group. A rented array may be longer still, hence the slice when
        // pushing.
        var dst = ArrayPool<byte>.Shared.Rent(SprotoPacking.MaxPacked(src.Length));
        try
        {
            PushBytes(L, dst.AsSpan(0, SprotoPacking.Pack(src, dst)));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(dst);
        }
        return 1;
    }

    /// <summary>
    /// Output comes in whole 8-byte groups, so a 3-byte message that was packed returns as 8 bytes,
    /// with zeros at the end.
    /// </summary>
    private static int Unpack(IntPtr L)
    {
        if (!Buffer(L, 1, "unpack", out var src, out var error)) return LuaCallbacks.Error(L, error);
        // A first pass only measures and validates. The second pass can then fill a buffer of that
        // length without checking its result.
        int length = SprotoPacking.UnpackedLength(src);
        if (length < 0) return LuaCallbacks.Error(L, "Invalid unpack stream");
        var dst = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            // Rented arrays can hold old data. That does not show, because Unpack writes the zero
            // bytes of a group explicitly instead of skipping them.
            SprotoPacking.Unpack(src, dst);
            PushBytes(L, dst.AsSpan(0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(dst);
        }
        return 1;
    }

    /// <summary>
    /// Looks a protocol up by tag or by name and returns the other of the two, then the request and
    /// the response type. An unknown protocol gives no values.
    /// </summary>
    private static int Protocol(IntPtr L)
    {
        if (SchemaAt(L, 1) is not { } schema) return LuaCallbacks.Error(L, ArgError(1, "protocol", "Need a sproto object"));
        SprotoProtocol? p;
        // Tests the actual Lua type, so the string "5" is looked up as a name and not as tag 5.
        if (lua_type(L, 2) == TNumber)
        {
            p = schema.FindProtocol((int)lua_tointegerx(L, 2, null));
            if (p is null) return 0;
            PushString(L, p.Name);
        }
        else
        {
            if (lua_type(L, 2) != TString) return LuaCallbacks.Error(L, ArgError(2, "protocol", "Should be number or string"));
            p = schema.FindProtocol(LuaApi.ToString(L, 2)!);
            if (p is null) return 0;
            lua_pushinteger(L, p.Tag);
        }
        if (p.Request is null) lua_pushnil(L);
        else lua_pushlightuserdata(L, (void*)p.Request.Handle);
        // The response has three forms: a type handle, a NULL pointer for a confirmed protocol
        // without a body, and nil for no response. Encode and Decode recognise the NULL through
        // TypeAt; real handles start at 1, so none equals it.
        if (p.Response is not null) lua_pushlightuserdata(L, (void*)p.Response.Handle);
        else if (p.Confirm) lua_pushlightuserdata(L, null);
        else lua_pushnil(L);
        return 3;
    }

    private static int SaveProto(IntPtr L)
    {
        if (SchemaAt(L, 1) is not { } schema) return LuaCallbacks.Error(L, ArgError(1, "saveproto", "Need a sproto object"));
        if (!Slot(L, 2, "saveproto", out int slot, out var error)) return LuaCallbacks.Error(L, error);
        SprotoHandles.Save(slot, schema);
        return 0;
    }

    /// <summary>
    /// Returns the handle the schema already has, not a new one, so states that load the same slot
    /// share one schema.
    /// </summary>
    private static int LoadProto(IntPtr L)
    {
        if (!Slot(L, 1, "loadproto", out int slot, out var error)) return LuaCallbacks.Error(L, error);
        if (SprotoHandles.Load(slot) is not { } schema) return LuaCallbacks.Error(L, $"nil sproto at index {slot}");
        lua_pushlightuserdata(L, (void*)schema.Handle);
        return 1;
    }

    /// <summary>
    /// Builds a table with a default value for each field of a type. Unlike encode and decode, it
    /// treats a missing type as an error.
    /// </summary>
    private static int Default(IntPtr L)
    {
        if (TypeAt(L, 1, out _) is not { } type) return LuaCallbacks.Error(L, ArgError(1, "default", "Need a sproto_type object"));
        lua_createtable(L, 0, type.Fields.Length);
        foreach (var f in type.Fields)
        {
            // The key goes on first, then each branch below must push exactly one value, because
            // the rawset expects the table at -3. Arrays, which include maps, become empty tables.
            SprotoLua.PushKey(L, f.NameBytes);
            if (f.IsArray) lua_createtable(L, 0, 0);
            else
                switch (f.Kind)
                {
                    // A fixed-point integer reads as a fraction in Lua, so its default is a float;
                    // this case must stay ahead of the plain integer one.
                    case SprotoKind.Integer when f.Extra > 0: lua_pushnumber(L, 0.0); break;
                    case SprotoKind.Integer: lua_pushinteger(L, 0); break;
                    case SprotoKind.Double: lua_pushnumber(L, 0.0); break;
                    case SprotoKind.Boolean: lua_pushboolean(L, 0); break;
                    case SprotoKind.String: PushString(L, ""); break;
                    default:
                        lua_createtable(L, 0, 1);
                        PushString(L, f.SubType!.Name);
                        RawSetField(L, -2, "__type");
                        break;
                }
            lua_rawset(L, -3);
        }
        return 1;
    }

    /// <summary>
    /// Yields null for a type's handle as well as for a removed one, since the lookup also checks
    /// what kind of object the handle names.
    /// </summary>
    private static SprotoSchema? SchemaAt(IntPtr L, int idx) =>
        lua_type(L, idx) == TLightUserData ? SprotoHandles.Schema((nint)lua_touserdata(L, idx)) : null;

    // A type handle; isNull when the argument is no handle at all (nil or a NULL pointer), which stands for
    // "no type" as the response of a protocol declared "response nil".
    private static SprotoType? TypeAt(IntPtr L, int idx, out bool isNull)
    {
        // Any other Lua type, a string or a table for instance, leaves the pointer null and so
        // counts as no handle.
        void* p = lua_type(L, idx) is TLightUserData or TUserData ? lua_touserdata(L, idx) : null;
        isNull = p == null;
        return isNull ? null : SprotoHandles.Type((nint)p);
    }

    /// <summary>
    /// Callers must have checked for a string or number first. The span points into Lua's own
    /// memory and holds only while the value stays on the stack; a number is converted to a string
    /// in its stack slot.
    /// </summary>
    private static ReadOnlySpan<byte> Bytes(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    // A message argument: a string, or a full userdata and a byte count within its block. Light userdata (raw
    // pointers) are refused: nothing here can tell how far such memory reaches.
    private static bool Buffer(IntPtr L, int idx, string name, out ReadOnlySpan<byte> bytes, out string error)
    {
        bytes = default;
        error = "";
        switch (lua_type(L, idx))
        {
            case TString:
                bytes = Bytes(L, idx);
                return true;
            case TUserData:
            {
                int isnum;
                long size = lua_tointegerx(L, idx + 1, &isnum);
                if (isnum == 0)
                {
                    error = ArgError(idx + 1, name, $"number expected, got {SprotoLua.TypeOf(L, idx + 1)}");
                    return false;
                }
                // The size may equal the block length but not pass it: for a 16-byte userdata, 16
                // is accepted and 17 refused.
                if (size < 0 || (ulong)size > lua_rawlen(L, idx))
                {
                    error = ArgError(idx + 1, name, "size is larger than the userdata");
                    return false;
                }
                bytes = new ReadOnlySpan<byte>(lua_touserdata(L, idx), (int)size);
                return true;
            }
            case TLightUserData:
                error = ArgError(idx, name, "light userdata pointers are not read; pass a string");
                return false;
            default:
                error = ArgError(idx, name, "Need a string or userdata");
                return false;
        }
    }

    /// <summary>
    /// Reads a slot index; an absent or nil argument means slot 0. Returns true when no error text
    /// was set.
    /// </summary>
    private static bool Slot(IntPtr L, int idx, string name, out int slot, out string error)
    {
        int isnum = 1;
        long value = lua_type(L, idx) <= TNil ? 0 : lua_tointegerx(L, idx, &isnum);
        slot = (int)value;
        error = "";
        if (isnum == 0) error = ArgError(idx, name, $"number expected, got {SprotoLua.TypeOf(L, idx)}");
        else if (value < 0 || value >= SprotoHandles.SlotCount) error = $"Invalid global slot index {value}";
        return error.Length == 0;
    }

    private static string ArgError(int arg, string name, string detail) => $"bad argument #{arg} to '{name}' ({detail})";
}
