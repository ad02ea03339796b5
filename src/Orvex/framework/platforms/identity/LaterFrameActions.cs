using EngineCore;

namespace Orvex.Framework.Platforms;

/// <summary>Holds back the records queued in the frame that drains them, so a result never reaches a script in the
/// frame of the call that asked for it.</summary>
/// <remarks>Main thread. A record carries the frame it was queued in; <see cref="Hold"/> keeps one from this frame and
/// <see cref="Release"/>, called after the drain, queues it again for the next.</remarks>
internal sealed class LaterFrameActions
{
    private readonly List<object> _held = new();

    /// <summary>The frame a record queued now belongs to; any thread may read it.</summary>
    public static int CurrentFrame => Time.FrameCount;

    /// <summary>Whether the record queued in <paramref name="queuedFrame"/> must wait for the next frame; it is kept if so.</summary>
    public bool Hold(object record, int queuedFrame)
    {
        if (queuedFrame < Time.FrameCount) return false;
        _held.Add(record);
        return true;
    }

    /// <summary>Queues the held records again, in their order, through <paramref name="addAction"/>.</summary>
    public void Release(Action<object> addAction)
    {
        if (_held.Count == 0) return;
        var held = _held.ToArray();
        _held.Clear();
        foreach (var record in held) addAction(record);
    }
}
