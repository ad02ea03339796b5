/*
 * Feeds script texts to LuaUtil.GetPropertyList, which gives the raw header entries, and to
 * LuaBehaviour.ParseLuaParams, which gives typed parameters. The first part compares entries as
 * compact strings and needs no game. The second part runs inside a BridgeGame, because it needs a
 * component and reads the log for duplicates and unknown types.
 */
using System.Globalization;
using EngineCore;
using Orvex.Framework.LuaBridge;
using Orvex.Tests.Lua.Support;

namespace Orvex.Tests.Lua.Bridge;

/// <summary>The property header of a script text, saved with LF or CR LF line ends, and the parameters a component
/// reads from it.</summary>
public sealed class PropertyHeaderTests
{
    /// <summary>
    /// The first entry spans two lines: the comment gives the tag and type, the assignment to
    /// _M.speed the name and default. The other two name their parameter in the comment itself.
    /// </summary>
    private const string Door = """
        --[[property start]]
        -- @cs float
        _M.speed = 1.5;
        -- @cs EngineCore.Object target
        -- @lua string title = "Door"
        --[[property end]]
        """;

    // Header lines (between the markers) and the entries they give: tag type name default, "|" between entries.
    public static TheoryData<string, string> Headers => new()
    {
        { Door, "@cs float speed 1.5|@cs EngineCore.Object target -|@lua string title Door" },
        { "--[[Property Start]]\n-- @cs int count = 5;", "@cs int count 5" },
        { "--[[ PROPERTY START ]]\n-- @cs int count = 5;", "" },
        { "--[[property start]]\n-- @cs int count", "@cs int count -" },
        { "--[[property start]]\n-- @cs int\n_M.count=5", "@cs int count 5" },
        { "--[[property start]]\n-- @cs int\n_M.count", "" },
        { "--[[property start]]\n-- @cs int ;", "" },
        { "--[[property start]]\n-- @cs int =", "" },
        { "--[[property start]]\n-- @cs int ;\n_M.count = 3", "@cs int count 3" },
        { "--[[property start]]\n-- @lua string title = 'It''s'", "@lua string title It''s" },
        { "--[[property start]]\n-- @lua string quote = '", "@lua string quote '" },
        { "--[[property start]]\n-- @lua string name == \"a b\" ;;", "@lua string name a b" },
        { "--[[property start]]\n--\t@cs\tint\tcount\t=\t5", "@cs int count 5" },
        { "--[[property start]]\n-- @cs int a = 1\n--[[property end]]\n-- @cs int b = 2\n--[[property start]]\n-- @cs int c = 3", "@cs int a 1" },
        { "--[[property start]]\n-- @xx int a = 1\n-- @cs\n@cs int b = 2\n-- @cs int c = 3", "@cs int c 3" },
        { "local x = 1\n-- [[property  start]]\n-- @cs int a = 1", "" },
        { "local x = 1\n  --[[property start]]\n-- @cs int a = 1", "" },
    };

    /// <summary>
    /// The cases fix these rules: the start marker may differ in case but not in spacing or indent;
    /// an entry without a name takes it from an _M assignment on the next line or is dropped; one
    /// outer pair of quotes is removed, while a lone quote stays; and reading stops at the first
    /// end marker, so of a, b and c just "a 1" is left.
    /// </summary>
    [Theory]
    [MemberData(nameof(Headers))]
    public void Header_entries_are_read_alike_from_LF_and_CRLF_texts(string header, string expected)
    {
        // Line ends inside a raw string follow the source file, so both forms are made explicitly
        // here.
        foreach (var text in new[] { header.ReplaceLineEndings("\n"), header.ReplaceLineEndings("\r\n") })
        {
            // A missing default is null and shown as "-". A header without entries joins to an
            // empty string, which is what the refused cases expect.
            var entries = LuaUtil.GetPropertyList(text).Select(e => $"{e.Tag} {e.TypeText} {e.ParamName} {e.ParamDefaultValue ?? "-"}");
            Assert.Equal(expected, string.Join("|", entries));
        }
    }

    [Fact]
    public void A_component_reads_typed_parameters_and_reports_duplicates_and_unknown_types()
    {
        using var game = new BridgeGame();
        var behaviour = new GameObject("Door").AddComponent<LuaBehaviour>();
        behaviour.script = new LuaScriptReference { Filename = "game.Door" };
        // Nine lines give seven parameters: the second hp is dropped in favour of the first, and
        // Nowhere is not a known type. The number five cannot be read, yet broken stays in the
        // list with 0.
        var text = """
            --[[property start]]
            -- @cs int hp = 5
            -- @cs float speed = 1.5
            -- @cs bool open = TRUE
            -- @cs string title = "Front"
            -- @cs int hp = 6
            -- @cs Vector2 offset
            -- @cs Transform pivot
            -- @cs Nowhere spot
            -- @cs int broken = five
            --[[property end]]
            """;
        var previous = CultureInfo.CurrentCulture;
        // German writes a decimal comma, so reading with the current culture would turn 1.5 into
        // 15, and writing would turn 0.5 into "0,5". The finally block restores the culture so
        // that it does not leak into other code on this thread.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var list = behaviour.ParseLuaParams(text.ReplaceLineEndings("\r\n"));
            Assert.Equal(
                ["hp=(int)5", "speed=(float)1.5", "open=(bool)True", "title=(string)Front", "offset=(EngineCore.Vector2)(0.00, 0.00)", "pivot=(EngineCore.Transform)null", "broken=(int)0"],
                list.Select(p => p.ToString()));
            Assert.All(list, p => Assert.Equal("game.Door", p.LuaScript));
            Assert.All(list, p => Assert.Equal("", p.ParamLuaScript));
            // Text is converted to the parameter's float type here, and below a double becomes
            // text; both must keep the decimal point under the German culture.
            list[1].SetInternalValue("2.25");
            Assert.Equal(2.25f, list[1].FloatValue);
            var title = list[3];
            title.SetInternalValue(0.5);
            Assert.Equal("0.5", title.StringValue);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
        var log = game.Test.LogLines();
        Assert.Single(log, l => l.Contains("Find duplicate param [hp] in script game.Door", StringComparison.Ordinal));
        Assert.Single(log, l => l.Contains("Can't find type [Nowhere] for spot property.", StringComparison.Ordinal));
    }

    /// <summary>
    /// The component has no script, so the duplicate message ends right after the word "script",
    /// and the one hp that is kept carries an empty module name.
    /// </summary>
    [Fact]
    public void Without_a_script_reading_a_header_names_no_module_instead_of_failing()
    {
        using var game = new BridgeGame();
        var behaviour = new GameObject("Door").AddComponent<LuaBehaviour>();
        var list = behaviour.ParseLuaParams("--[[property start]]\n-- @cs int hp = 1\n-- @cs int hp = 2\n");
        Assert.Equal("", Assert.Single(list).LuaScript);
        Assert.Contains(game.Test.LogLines(), l => l.EndsWith("Find duplicate param [hp] in script", StringComparison.Ordinal));
    }
}
