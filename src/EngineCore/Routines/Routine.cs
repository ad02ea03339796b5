using System.Collections;

namespace EngineCore;

/// <summary>A running step routine of a component; other routines can yield it to wait for its end.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Frames = new(2);
    internal WaitKind Wait;
    internal double WaitUntilTime;
    internal int ResumeFrame;
    internal object? WaitObject;

    internal Routine(ScriptComponent? owner, IEnumerator body, string? methodName)
    {
        Owner = owner;
        MethodName = methodName;
        Frames.Push(body);
    }

    /// <summary>The component that runs the routine.</summary>
    public ScriptComponent? Owner { get; }

    /// <summary>The method name it was started by, when started by name.</summary>
    public string? MethodName { get; }

    /// <summary>True once the routine ran to its end, failed or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when the routine was stopped before its end.</summary>
    public bool WasStopped { get; private set; }

    /// <summary>The exception that ended the routine, if one did.</summary>
    public Exception? Error { get; internal set; }

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        Frames.Clear();
        WaitObject = null;
        Owner?.Routines.Remove(this);
    }

    internal void Stop()
    {
        if (IsDone) return;
        WasStopped = true;
        Finish();
    }

    internal static Routine Finished(ScriptComponent? owner)
    {
        var r = new Routine(owner, Array.Empty<object>().GetEnumerator(), null);
        r.IsDone = true;
        r.Frames.Clear();
        return r;
    }
}
