using LuaLpegModule.Tests.Support;

namespace LuaLpegModule.Tests;

/// <summary>The lpeg module behaves as the C module does: the case tables hold the C module's answers, and where
/// Debian's lua-lpeg is installed every case also runs through it.</summary>
public sealed class LpegTests : IClassFixture<LpegHarness>
{
    private readonly LpegHarness _harness;

    public LpegTests(LpegHarness harness) => _harness = harness;

    [Theory]
    [MemberData(nameof(LpegCases.Patterns), MemberType = typeof(LpegCases))]
    public void Pattern_gives_what_the_C_module_gives(string expr, string expected) =>
        Assert.Equal(expected, _harness.Ours(expr));

    [DebianLpegTheory]
    [MemberData(nameof(LpegCases.RePatterns), MemberType = typeof(LpegCases))]
    public void Re_module_runs_unchanged(string expr, string expected) =>
        Assert.Equal(expected, _harness.Ours(expr));

    [DebianLpegTheory]
    [MemberData(nameof(LpegCases.Patterns), MemberType = typeof(LpegCases))]
    [MemberData(nameof(LpegCases.RePatterns), MemberType = typeof(LpegCases))]
    public void Pattern_gives_what_Debian_lpeg_gives(string expr, string _) =>
        Assert.Equal(_harness.Original(expr), _harness.Ours(expr));
}
