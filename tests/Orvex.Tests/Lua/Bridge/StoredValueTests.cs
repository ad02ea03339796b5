/*
 * Pins the Base64 text form of stored values and the variables built on it. The first tests call
 * LuaDataConverter directly: exact texts for known values, the fallbacks for text that is short or
 * not Base64, and random round trips. The last test loads VariableScene, whose fields fill a
 * VariableHolder, and hands those variables to Lua. The script changes them in place, and the C#
 * assertions after it read the same objects, so they depend on the values the script left.
 */
using EngineCore;
using Orvex.Framework.LuaBridge;
using Orvex.Tests.Lua.Support;

namespace Orvex.Tests.Lua.Bridge;

/// <summary>The stored values' data text (Base64 of little-endian bytes) and named variables kept in scene data.</summary>
public sealed class StoredValueTests
{
    // The first column names the value: two values may encode alike (null and "" both give ""), and rows whose data
    // are equal would count as one test.
    public static TheoryData<string, string, string> Examples => new()
    {
        { "true", LuaDataConverter.GetString(true), "AQ==" },
        { "false", LuaDataConverter.GetString(false), "AA==" },
        { "1", LuaDataConverter.GetString(1), "AQAAAA==" },
        { "-1", LuaDataConverter.GetString(-1), "/////w==" },
        { "1.0f", LuaDataConverter.GetString(1.0f), "AACAPw==" },
        { "\"abc\"", LuaDataConverter.GetString("abc"), "YWJj" },
        { "Vector2(1, 2)", LuaDataConverter.GetString(new Vector2(1, 2)), "AACAPwAAAEA=" },
        { "null text", LuaDataConverter.GetString((string?)null), "" },
        { "empty text", LuaDataConverter.GetString(""), "" },
    };

    [Theory]
    [MemberData(nameof(Examples))]
    public void Values_encode_as_Base64_of_their_little_endian_bytes(string value, string text, string expected) =>
        Assert.True(text == expected, $"{value} encodes as \"{text}\", not \"{expected}\".");

    [Fact]
    public void Decoding_reads_the_layout_from_the_first_bytes_and_falls_back_on_bad_or_short_text()
    {
        Assert.True(LuaDataConverter.ToBoolean("AQ=="));
        // GetString writes true as "AQ=="; this is a different single byte and must read as true
        // as well, so reading is not a comparison with the written form.
        Assert.True(LuaDataConverter.ToBoolean("Ag=="));
        Assert.False(LuaDataConverter.ToBoolean(""));
        Assert.Equal(1, LuaDataConverter.ToInt32("AQAAAA=="));
        // Four Base64 characters without padding hold three bytes, one short of an Int32, so the
        // result is 0 and not a partly read number.
        Assert.Equal(0, LuaDataConverter.ToInt32("AQAA"));
        // Eight bytes are given where four are needed: the first four decide the value and the
        // rest is ignored.
        Assert.Equal(1, LuaDataConverter.ToInt32("AQAAAAIAAAA="));
        Assert.Equal(1f, LuaDataConverter.ToSingle("AACAPw=="));
        Assert.Equal("abc", LuaDataConverter.ToString("YWJj"));
        Assert.Equal("", LuaDataConverter.ToString(""));
        // 0xFF can't occur in UTF-8, so it becomes the replacement character, while the valid
        // letter after it is kept.
        Assert.Equal("\uFFFDa", LuaDataConverter.ToString(Convert.ToBase64String([0xFF, (byte)'a'])));
        // A colour falls back to opaque white, unlike the numbers and vectors, which fall back to
        // zero. The next line expects the same for text that is not Base64 at all.
        Assert.Equal(new Color(1, 1, 1, 1), LuaDataConverter.ToColor(""));
        Assert.Equal(new Color(1, 1, 1, 1), LuaDataConverter.ToColor("!AAA"));
        Assert.Equal(new Vector2(1, 2), LuaDataConverter.ToVector2("AACAPwAAAEA="));
        // The text holds two floats, 8 bytes, and a Vector3 needs 12. The whole vector falls back
        // to zero; X and Y are not filled from what is there.
        Assert.Equal(Vector3.Zero, LuaDataConverter.ToVector3("AACAPwAAAEA="));
        Assert.Equal(default, LuaDataConverter.ToRect(null));
    }

    [Fact]
    public void Random_values_round_trip_and_random_texts_never_throw()
    {
        // The seed is fixed, so a failing value comes up again at the same iteration on the next
        // run.
        var random = new Random(20261218);
        // Builds a float from random bits instead of a random number, so NaNs, infinities,
        // subnormals and negative zero can turn up too.
        float F() => BitConverter.Int32BitsToSingle(random.Next(int.MinValue, int.MaxValue));
        for (var i = 0; i < 2000; i++)
        {
            var n = random.Next(int.MinValue, int.MaxValue);
            Assert.Equal(n, LuaDataConverter.ToInt32(LuaDataConverter.GetString(n)));
            var f = F();
            // Compares bit patterns, because float equality treats 0 and -0 as the same and can't
            // tell one NaN from another.
            Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(LuaDataConverter.ToSingle(LuaDataConverter.GetString(f))));
            var c = new Color(F(), F(), F(), F());
            // Compares the encoded texts instead of the colours: a component may be NaN, which is
            // not == to itself, while equal texts mean equal bytes. The vector and the rectangle
            // below are checked in the same way.
            Assert.Equal(LuaDataConverter.GetString(c), LuaDataConverter.GetString(LuaDataConverter.ToColor(LuaDataConverter.GetString(c))));
            var v = new Vector4(F(), F(), F(), F());
            Assert.Equal(LuaDataConverter.GetString(v), LuaDataConverter.GetString(LuaDataConverter.ToVector4(LuaDataConverter.GetString(v))));
            var r = new Rect(F(), F(), F(), F());
            Assert.Equal(LuaDataConverter.GetString(r), LuaDataConverter.GetString(LuaDataConverter.ToRect(LuaDataConverter.GetString(r))));
            // Zero to eleven characters. The upper bound is exclusive and stays below 0xD800,
            // where surrogates begin; an unpaired surrogate can't be encoded as UTF-8 and would
            // not come back unchanged.
            var s = new string(Enumerable.Range(0, random.Next(0, 12)).Select(_ => (char)random.Next(0x20, 0xD7FF)).ToArray());
            Assert.Equal(s, LuaDataConverter.ToString(LuaDataConverter.GetString(s)));

            var bytes = new byte[random.Next(0, 24)];
            random.NextBytes(bytes);
            // The first text is valid Base64 of 0 to 23 bytes, so it is often too short or too
            // long for the type read. The second turns each byte into one character and is seldom
            // Base64. The results are dropped: the calls only have to return without throwing.
            var texts = new[] { Convert.ToBase64String(bytes), System.Text.Encoding.Latin1.GetString(bytes) };
            foreach (var text in texts)
            {
                LuaDataConverter.ToBoolean(text);
                LuaDataConverter.ToSingle(text);
                LuaDataConverter.ToString(text);
                LuaDataConverter.ToColor(text);
                LuaDataConverter.ToVector3(text);
                LuaDataConverter.ToRect(text);
            }
        }
    }

    /// <summary>
    /// The variable type is given by name for "hp" and by number for "speed", so both spellings
    /// must load. "broken" has a number that no value can be read for, and "all" has two entries
    /// named "title", to show which of them a lookup returns.
    /// </summary>
    private static readonly string VariableScene = """
        { "objects": [ { "name": "Holder", "components": [ { "type": "Orvex.Tests.Lua.Bridge.VariableHolder", "fields": {
            "hp": { "name": "hp", "variableType": "Integer", "dataValue": "BQAAAA==" },
            "speed": { "name": "speed", "variableType": 5, "dataValue": "AACAPw==" },
            "target": { "name": "target", "variableType": "GameObject", "objectValue": { "ref": "Holder" } },
            "broken": { "name": "broken", "variableType": 42 },
            "all": { "variables": [
              { "name": "title", "variableType": "String", "dataValue": "YWJj" },
              { "name": "title", "variableType": "String", "dataValue": "" },
              { "name": "open", "variableType": "Boolean", "dataValue": "Ag==" } ] } } } ] } ] }
        """;

    [Fact]
    public void Variables_stored_in_a_scene_read_and_write_through_the_bindings()
    {
        using var game = new BridgeGame(sceneJson: VariableScene);
        game.LoadScene();
        var holder = GameObject.Find("Holder")!.GetComponent<VariableHolder>()!;
        var lua = BridgeGame.Lua;
        // The holder is the test's own type, outside the bound assemblies: its values go in one by one.
        foreach (var (name, value) in new (string, object)[] { ("hp", holder.hp), ("speed", holder.speed), ("target", holder.target), ("all", holder.all), ("holder", holder.GameObject) })
            lua.Global.Set(name, value);
        // Lua integers have 64 bits, so 1 << 40 is a valid number for Lua but too large for the
        // 32-bit variable, and 2.5 is refused for its fraction. Both calls go through pcall, so
        // the script can go on and check that 7 is still stored. The float variable takes the
        // integer 2, and 0.25 is exact in binary, so == is a fair test after the trip through a
        // float.
        lua.DoString("""
            assert(hp:GetValue() == 5 and hp.Name == "hp" and hp.VariableType == CS.Orvex.Framework.LuaBridge.LuaVariableType.Integer)
            hp:SetValue(7)
            assert(hp:GetValue() == 7, "an Integer takes a Lua integer")
            local ok, err = pcall(hp.SetValue, hp, 2.5)
            assert(not ok and tostring(err):find("cannot take"), tostring(err))
            ok, err = pcall(hp.SetValue, hp, 1 << 40)
            assert(not ok and tostring(err):find("does not fit"), tostring(err))
            assert(hp:GetValue() == 7, "a refused value keeps the old one")
            speed:SetValue(2)
            assert(speed:GetValue() == 2.0)
            speed:SetValue(0.25)
            assert(speed:GetValue() == 0.25)
            assert(target:GetValue() == holder)
            assert(all:Get("title") == "abc", "the first of two of a name")
            assert(all:Get("open") == true and all:Get("missing") == nil)
            all:Set("open", false)
            assert(all:Get("open") == false)
            """, "variables");

        Assert.Equal(typeof(GameObject), holder.target.ValueType);
        Assert.Equal(typeof(int), holder.hp.ValueType);
        // The scene loaded despite the unknown type number; the error comes only when the value or
        // its type is asked for.
        Assert.Throws<NotSupportedException>(() => holder.broken.GetValue());
        Assert.Throws<NotSupportedException>(() => holder.broken.ValueType);
        Assert.Throws<ArgumentNullException>(() => holder.hp.SetValue(null));
        // The holder is a component, and a GameObject variable does not take a component in place
        // of its object.
        Assert.Throws<InvalidCastException>(() => holder.target.SetValue(holder));
        // 7 is what the script stored, so Lua worked on this very object and not on a copy.
        Assert.Equal(7, holder.hp.GetValue<int>());
        Assert.Throws<InvalidCastException>(() => holder.hp.GetValue<string>());

        // The conversion hands out the array's own list, so an entry added here shows up in
        // Variables: three from the scene and "late" make four. Wrapping a list, further down,
        // keeps that same instance too.
        List<LuaVariable> list = holder.all;
        list.Add(new LuaVariable { Name = "late" });
        Assert.Same(list, (List<LuaVariable>)holder.all);
        Assert.Equal(4, holder.all.Variables.Count);
        LuaVariableArray wrapped = list;
        Assert.Same(list, (List<LuaVariable>)wrapped);
    }
}

/// <summary>A component that keeps stored values, as game content does.</summary>
public sealed class VariableHolder : ScriptComponent
{
    /// <summary>
    /// The field names match the keys under "fields" in VariableScene, lower case included, so a
    /// rename has to be made in both places.
    /// </summary>
    public LuaVariable hp = new();
    public LuaVariable speed = new();
    public LuaVariable target = new();
    public LuaVariable broken = new();
    public LuaVariableArray all = new();
}
