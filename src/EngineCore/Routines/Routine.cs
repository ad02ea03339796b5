using System.Collections;

namespace EngineCore;

/// <summary>A running step routine of a component; other routines can yield it to wait for its end.</summary>
public sealed class Routine
{
    // The running enumerator; the ones it was nested in wait in Parents (rare, so made on demand).
    internal IEnumerator? Top;
    internal Stack<IEnumerator>? Parents;
    internal WaitKind Wait;
    internal double WaitUntilTime;
    internal int ResumeFrame;
    internal object? WaitObject;

    internal Routine(ScriptComponent? owner, IEnumerator body, string? methodName)
    {
        Owner = owner;
        MethodName = methodName;
        Top = body;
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
        Top = null;
        Parents = null;
        WaitObject = null;
        Owner?.Routines.Remove(this);
    }

    /// <remarks>Disposes the enumerators it was running, innermost first, so their <c>finally</c> blocks run.</remarks>
    internal void Stop()
    {
        if (IsDone) return;
        WasStopped = true;
        var top = Top;
        var parents = Parents;
        Finish();
        DisposeQuietly(top);
        while (parents is { Count: > 0 }) DisposeQuietly(parents.Pop());
    }

    private void DisposeQuietly(IEnumerator? enumerator)
    {
        if (enumerator is not IDisposable disposable) return;
        try
        {
            disposable.Dispose();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, $"stopping routine {MethodName ?? "(anonymous)"} of {Owner?.Name ?? "no object"}");
        }
    }

    internal static Routine Finished(ScriptComponent? owner)
    {
        var r = new Routine(owner, Array.Empty<object>().GetEnumerator(), null);
        r.IsDone = true;
        r.Top = null;
        return r;
    }
}
