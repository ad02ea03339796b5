using System.Collections;

namespace EngineCore;

/// <summary>Runs the step routines: a frame pass after the per-frame callbacks and an end-of-frame pass after drawing.</summary>
internal sealed class RoutineScheduler(Engine engine)
{
    private readonly List<Routine> _running = new(256);

    public int Count => _running.Count;

    public Routine Start(ScriptComponent? owner, IEnumerator body, string? methodName)
    {
        if (owner is not null && (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy))
        {
            EngineLog.Error($"The routine {methodName ?? body.GetType().Name} could not start: the object {owner.Name} is inactive or destroyed.");
            return Routine.Finished(owner);
        }
        var routine = new Routine(owner, body, methodName);
        owner?.Routines.Add(routine);
        _running.Add(routine);
        Advance(routine);
        return routine;
    }

    /// <summary>Resumes every routine whose wait is over, except those waiting for the end of the frame.</summary>
    public void RunFramePass()
    {
        var n = _running.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _running[i];
            if (r.IsDone || r.Wait == WaitKind.EndOfFrame) continue;
            if (IsReady(r)) Advance(r);
        }
        RemoveFinished();
    }

    /// <summary>Resumes the routines that waited for the end of this frame.</summary>
    public void RunEndOfFramePass()
    {
        var n = _running.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _running[i];
            if (!r.IsDone && r.Wait == WaitKind.EndOfFrame) Advance(r);
        }
        RemoveFinished();
    }

    public void StopAll()
    {
        foreach (var r in _running.ToArray()) r.Stop();
        _running.Clear();
    }

    private void RemoveFinished()
    {
        for (var i = 0; i < _running.Count; i++)
        {
            if (!_running[i].IsDone) continue;
            _running.RemoveAll(static r => r.IsDone);
            return;
        }
    }

    private bool IsReady(Routine r)
    {
        if (Time.FrameCount < r.ResumeFrame) return false;
        switch (r.Wait)
        {
            case WaitKind.NextFrame: return true;
            case WaitKind.ScaledTime: return engine.ScaledTime >= r.WaitUntilTime;
            case WaitKind.RealTime: return engine.Clock.Now >= r.WaitUntilTime;
            case WaitKind.Routine: return ((Routine)r.WaitObject!).IsDone;
            case WaitKind.Task: return ((Task)r.WaitObject!).IsCompleted;
            case WaitKind.Condition:
                try
                {
                    return !((IYieldCondition)r.WaitObject!).KeepWaiting;
                }
                catch (Exception ex)
                {
                    Fail(r, ex);
                    return false;
                }
            default: return false;
        }
    }

    private void Advance(Routine r)
    {
        while (!r.IsDone)
        {
            var top = r.Top!;
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                Fail(r, ex);
                return;
            }
            if (r.IsDone) return;
            if (!more)
            {
                if (r.Parents is not { Count: > 0 } parents)
                {
                    r.Finish();
                    return;
                }
                r.Top = parents.Pop();
                continue;
            }
            r.ResumeFrame = Time.FrameCount + 1;
            r.WaitObject = null;
            switch (top.Current)
            {
                case null:
                    r.Wait = WaitKind.NextFrame;
                    return;
                case WaitForEndOfFrame:
                    r.Wait = WaitKind.EndOfFrame;
                    return;
                case WaitForSeconds w:
                    r.Wait = WaitKind.ScaledTime;
                    r.WaitUntilTime = engine.ScaledTime + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.Wait = WaitKind.RealTime;
                    r.WaitUntilTime = engine.Clock.Now + w.Seconds;
                    return;
                case Routine other:
                    r.Wait = WaitKind.Routine;
                    r.WaitObject = other;
                    return;
                case IYieldCondition condition:
                    r.Wait = WaitKind.Condition;
                    r.WaitObject = condition;
                    return;
                case Task task:
                    r.Wait = WaitKind.Task;
                    r.WaitObject = task;
                    return;
                case IEnumerator nested:
                    (r.Parents ??= new Stack<IEnumerator>(2)).Push(top);
                    r.Top = nested;
                    continue;
                default:
                    r.Wait = WaitKind.NextFrame;
                    return;
            }
        }
    }

    private static void Fail(Routine r, Exception ex)
    {
        r.Error = ex;
        EngineLog.Exception(ex, $"routine {r.MethodName ?? "(anonymous)"} of {r.Owner?.Name ?? "no object"}");
        r.Finish();
    }
}
