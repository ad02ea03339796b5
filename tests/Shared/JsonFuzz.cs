using System.Collections.Concurrent;

namespace Orvex.Testing;

/// <summary>Feeds damaged copies of a seed file to a reader on every core and collects what escaped: any exception
/// other than the reader's own, and own exceptions whose message fails the reader's rule.</summary>
public static class JsonFuzz
{
    /// <summary>What a run found.</summary>
    public sealed record Result(int Refused, IReadOnlyList<string> Failures)
    {
        /// <summary>The first failures, for the assertion message.</summary>
        public string Report() => $"{Failures.Count} cases escaped; the first:\n" + string.Join("\n\n", Failures.Take(3));
    }

    /// <summary>Runs <paramref name="count"/> copies through <paramref name="read"/>; <paramref name="messageOk"/>
    /// judges the message of each <typeparamref name="TOwn"/>.</summary>
    public static Result Run<TOwn>(string seed, int count, Action<string> read, Func<TOwn, bool> messageOk, params string[] extraValues)
        where TOwn : Exception
    {
        const int parts = 16;
        var refused = 0;
        var failures = new ConcurrentQueue<string>();
        Parallel.For(0, parts, part =>
        {
            var mutator = new JsonMutator(seed, part, extraValues);
            for (var i = part; i < count; i += parts)
            {
                var json = mutator.Next();
                try
                {
                    read(json);
                }
                catch (TOwn ex)
                {
                    Interlocked.Increment(ref refused);
                    if (!messageOk(ex)) failures.Enqueue($"part {part}, case {i}: the message breaks the rule: {ex.Message}\n{json}");
                }
                catch (Exception ex)
                {
                    failures.Enqueue($"part {part}, case {i}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}\n{json}");
                }
            }
        });
        return new Result(refused, [.. failures]);
    }
}
