namespace BundleKit;

/// <summary>Joins several loads into one result.</summary>
internal static class ProgressResults
{
    /// <summary>One result over <paramref name="loads"/>: its progress is their average; it ends once all have ended,
    /// with their results in order, or with the first failure in that order, after <paramref name="release"/> has let
    /// go of every result that did arrive.</summary>
    public static IProgressResult<float, T[]> All<T>(IProgressResult<float, T>[] loads, Action<T>? release = null)
    {
        var result = new ProgressResult<float, T[]>();
        if (loads.Length == 0)
        {
            result.SetResult([]);
            return result;
        }
        foreach (var load in loads)
        {
            load.OnProgressCallback(_ => result.UpdateProgress(loads.Average(l => l.IsDone ? 1f : l.Progress)));
            load.OnCallback(_ =>
            {
                if (!loads.All(l => l.IsDone)) return;
                if (loads.FirstOrDefault(l => l.Exception is not null) is { } failed)
                {
                    if (release is not null)
                    {
                        foreach (var l in loads)
                        {
                            if (l.Result is { } arrived) release(arrived);
                        }
                    }
                    result.SetException(failed.Exception!);
                }
                else
                {
                    result.SetResult([.. loads.Select(l => l.Result!)]);
                }
            });
        }
        return result;
    }
}
