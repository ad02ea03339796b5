using System.Diagnostics;

namespace StoryKit.Tests;

/// <summary>Continues at once and notes the stack depth it ran at.</summary>
public sealed class CountingCommand : Command
{
    public static readonly List<int> Depths = [];

    public override void OnEnter()
    {
        Depths.Add(new StackTrace().FrameCount);
        Continue();
    }
}

/// <summary>Waits until the test continues it.</summary>
public sealed class WaitingCommand : Command
{
    public int Entered;

    public override void OnEnter() => Entered++;
}

/// <summary>Fails in its entry step.</summary>
public sealed class RaisingCommand : Command
{
    public override void OnEnter() => throw new InvalidOperationException("handler broke");
}
