using EngineCore.Tests.Support;
using Microsoft.Extensions.Logging;

namespace EngineCore.Tests.Loop;

public sealed class EngineStopTests
{
    [Fact]
    public void The_next_engine_in_the_process_starts_as_a_new_process_would_with_nothing_the_last_one_set()
    {
        Font font;
        using (new TestEngine())
        {
            EngineLog.MinimumLevel = LogLevel.Debug;
            Shader.Create("Test/LeftBehind", null);
            font = Font.Default;
        }

        using (new TestEngine())
        {
            Assert.Equal(LogLevel.Information, EngineLog.MinimumLevel);
            // Made for the last engine's device: its program and glyph atlases are not this one's.
            Assert.Null(Shader.Find("Test/LeftBehind"));
            Assert.NotSame(font, Font.Default);
        }
    }
}
