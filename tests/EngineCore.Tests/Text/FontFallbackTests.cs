using System.Diagnostics;

namespace EngineCore.Tests.Text;

public sealed class FontFallbackTests
{
    private static string FcMatch(params string[] arguments)
    {
        var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output;
    }

    [Theory]
    [InlineData(0x4E2D)] // CJK, which the main face lacks
    [InlineData(0x6545)]
    [InlineData(0x9AD4)]
    [InlineData(0x0416)] // Cyrillic, in the main face
    [InlineData(0x0627)] // Arabic
    [InlineData(0xAC00)] // Hangul
    [InlineData(0x3042)] // Hiragana
    public void The_fallback_order_picks_the_face_fontconfig_matches_for_a_code_point(int codePoint)
    {
        var fallbacks = FontFallbacks.Parse(FcMatch("-s", "-f", FontFallbacks.Format, "sans-serif"));
        var lines = FcMatch("-f", "%{file}\n%{index}\n", $"sans-serif:charset={codePoint:x}").Split('\n');
        var matched = (lines[0], int.Parse(lines[1]));
        // The fonts the engine needs (fonts-dejavu-core, fonts-wqy-microhei) cover each of these.
        Assert.Equal(matched, fallbacks.First(codePoint));
    }
}
