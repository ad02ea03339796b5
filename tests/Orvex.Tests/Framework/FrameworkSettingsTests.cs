using Orvex.Framework;
using Orvex.Tests.Support;

namespace Orvex.Tests.Framework;

public sealed class FrameworkSettingsTests
{
    [Fact]
    public void Unset_secrets_take_their_defaults_and_configured_ones_win()
    {
        using var t = new TestEngine();
        Assert.Matches("^[0-9a-f]{32}$", FrameworkSettings.ClientSecret);
        Assert.Matches("^[A-Za-z0-9]{32}$", FrameworkSettings.EventSignKey);
        Assert.Equal("Gv3KdY9rHw6FjUen", FrameworkSettings.BundleKey);
        Assert.Equal("Tq8WmzR4cXb7NpLs", FrameworkSettings.BundleIv);

        FrameworkSettings.SetSecret(FrameworkSettings.ClientSecretSetting, new string('a', 32));
        FrameworkSettings.SetSecret(FrameworkSettings.BundleIvSetting, "");
        Assert.Equal(new string('a', 32), FrameworkSettings.ClientSecret);
        Assert.Equal("Tq8WmzR4cXb7NpLs", FrameworkSettings.BundleIv);
    }

    [Fact]
    public void A_malformed_secret_fails_naming_the_setting_but_not_the_value()
    {
        using var t = new TestEngine();
        const string wrong = "ABCDEF0123456789ABCDEF0123456789";
        FrameworkSettings.SetSecret(FrameworkSettings.ClientSecretSetting, wrong);
        var error = Assert.Throws<InvalidOperationException>(() => FrameworkSettings.ClientSecret);
        Assert.Contains("orvex.client.secret", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(wrong, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Scripts_read_no_secret_from_the_configuration_while_the_framework_still_does()
    {
        using var t = new TestEngine();
        string[] secrets =
        [
            FrameworkSettings.ClientSecretSetting, FrameworkSettings.EventSignKeySetting, FrameworkSettings.BundleKeySetting,
            FrameworkSettings.BundleIvSetting, Orvex.Framework.LuaBridge.LuaChunkSettings.ChunkKeySetting,
        ];
        t.WriteResource("application.properties", TestEngine.DefaultProperties
            + $"{secrets[0]} = {new string('b', 32)}\n{secrets[1]} = {new string('C', 32)}\n{secrets[2]} = {new string('D', 16)}\n"
            + $"{secrets[3]} = {new string('E', 16)}\n{secrets[4]} = {new string('f', 64)}\napplication.visible = yes\n");
        var lua = Orvex.Framework.LuaBridge.LuaEnvironment.LuaEnv;
        lua.Global["names"] = secrets.ToList();

        var seen = lua.DoString("""
            local config = CS.Orvex.Framework.FrameworkEnvironment.Config
            local found = {}
            local function look(where, c)
              for i = 0, names.Count - 1 do
                local name = names[i]
                if c:GetString(name) ~= nil or c:ContainsKey(name) then found[#found + 1] = where .. " " .. name end
                if c:Subset("orvex"):GetString(string.sub(name, 7)) ~= nil then found[#found + 1] = where .. " subset " .. name end
              end
              for _, key in pairs(c:GetKeys()) do
                if string.find(key, "orvex.", 1, true) == 1 then found[#found + 1] = where .. " key " .. key end
              end
            end
            look("config", config)
            for i, layer in pairs(config.Layers) do look("layer " .. i, layer) end
            return table.concat(found, "; "), config:GetString("application.visible")
            """, "secrets");

        Assert.Equal(new object?[] { "", "yes" }, seen);
        Assert.Equal(new string('b', 32), FrameworkSettings.ClientSecret);
        Assert.Equal(new string('C', 32), FrameworkSettings.EventSignKey);
        Assert.Equal(new string('D', 16), FrameworkSettings.BundleKey);
        Assert.Equal(new string('f', 64), FrameworkSettings.GetSecret(secrets[4]));
    }
}
