using Orvex.Framework;
using Orvex.Framework.LuaBridge;
using Orvex.Tests.Support;

namespace Orvex.Tests.Framework;

/// <summary>The framework core as the scripts reach it through the bindings: each chunk asserts in Lua.</summary>
public sealed class ScriptApiTests
{
    public static TheoryData<string, string> Chunks => new()
    {
        {
            "Framework.Version and GetVersionNumber", """
            local F = CS.Orvex.Framework.Framework
            assert(F.Version == "1.4.4", F.Version)
            assert(F.VersionNumber == 0x01040400, F.VersionNumber)
            assert(F.GetVersionNumber("2.0") == 0x02000000)
            local ok, err = pcall(F.GetVersionNumber, "1")
            assert(not ok and tostring(err):find("is not a version", 1, true), tostring(err))
            local Info = CS.Orvex.Quz305.Generated.AppBundleInfo
            assert(Info.bundleVersion == "1.36.60" and Info.bundleVersionCode == 15)
            """
        },
        {
            "Framework.SyncCall", """
            local seen
            CS.Orvex.Framework.Framework.SyncCall("lua-tag", function(a, b) seen = a .. b end, "x", "y")
            assert(seen == "xy", seen)
            CS.Orvex.Framework.Framework.SyncCall("lua-tag", function() error("swallowed") end)
            """
        },
        {
            "FrameworkEnvironment configuration", """
            local FE = CS.Orvex.Framework.FrameworkEnvironment
            assert(FE.Env == "test", FE.Env)
            assert(FE.EnvConfig:GetString("root") == "http://127.0.0.1:9")
            FE.Config:SetProperty("application.lua.root", "http://127.0.0.1:10")
            FE.Env = "lua"
            assert(FE.EnvConfig:GetString("root") == "http://127.0.0.1:10")
            assert(FE.Platform == "android")
            FE.Tester = true
            assert(FE.Tester == true)
            FE.Initialized = true
            assert(FE.Initialized == true)
            FE.DebugCode = "42"
            assert(FE.DebugCode == "42")
            local env = FE.Environment
            assert(env.DeeplinkURL == "")
            assert(env.Roots.Count == 0)
            assert(env.RemoteVersionInfo == nil)
            local ok, err = pcall(FE.ThrowException, "from the script")
            assert(not ok and tostring(err):find("from the script"), tostring(err))
            """
        },
        {
            "FrameworkEnvironment language and identity", """
            local FE = CS.Orvex.Framework.FrameworkEnvironment
            assert(FE.LANGUAGES["zh-TW"] == 7)
            FE.Language = "es"
            assert(FE.Language == "es")
            assert(FE.GetLocalizationText("message_box_retry") == "message_box_retry")
            assert(#FE.UniqueId == 32 and #FE.ClientMark == 8)
            local ok, id, token = pcall(FE.ParseTokenData, "player_1-tok-en")
            assert(ok and id == "player_1" and token == "tok-en", tostring(id) .. " " .. tostring(token))
            local _, none1, none2 = pcall(FE.ParseTokenData, "bad.id-token")
            assert(none1 == nil and none2 == nil)
            local env = FE.Environment
            assert(env.VersionCode == 0 and env.PackageVersion == "" and env.BundleVersion == "")
            assert(env.GameVersion == "1.36.60-0(" .. FE.ClientMark .. ")", env.GameVersion)
            """
        },
    };

    [Theory]
    [MemberData(nameof(Chunks))]
    public void The_scripts_reach_the_framework_core(string name, string chunk)
    {
        using var t = new TestEngine();
        LuaEnvironment.LuaEnv.DoString(chunk, name);
    }
}
