using LuaKit;
using Orvex.Framework.LuaBridge;
using Orvex.Framework.LuaBridge.Loaders;

namespace Orvex.Tests.Lua;

/// <summary>Scripts reach the Lua bridge under its namespace, <c>CS.Orvex.Framework.LuaBridge</c>, and its loaders under
/// <c>.Loaders</c>; the old name leads nowhere.</summary>
public sealed class LuaBridgePathTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData("CS.Orvex.Framework.LuaBridge.LuaEnvironment", typeof(LuaEnvironment))]
    [InlineData("CS.Orvex.Framework.LuaBridge.LuaBundleLoaderBuilder", typeof(LuaBundleLoaderBuilder))]
    [InlineData("CS.Orvex.Framework.LuaBridge.ILuaExtendable", typeof(ILuaExtendable))]
    [InlineData("CS.Orvex.Framework.LuaBridge.Loaders.PathLoaderBase", typeof(PathLoaderBase))]
    [InlineData("CS.Orvex.Framework.LuaBridge.Loaders.AssetBundleDecodableLoader", typeof(AssetBundleDecodableLoader))]
    public void A_bridge_type_is_reached_by_its_namespace_path(string path, Type type) =>
        Assert.Equal("type: " + type.FullName, _env.DoString($"return tostring({path})")[0]);

    [Fact]
    public void A_bridge_member_is_callable_through_the_path() =>
        Assert.Equal(LuaEnvironment.TickPumpOrder, Convert.ToInt32(_env.DoString("return CS.Orvex.Framework.LuaBridge.LuaEnvironment.TickPumpOrder")[0]));

    [Fact]
    public void The_old_namespace_holds_no_types() =>
        Assert.Null(_env.DoString("return CS.Orvex.Framework.XLua")[0]);
}
