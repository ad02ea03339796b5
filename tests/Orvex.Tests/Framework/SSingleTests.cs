using Orvex.Framework.Platforms;

namespace Orvex.Tests.Framework;

public sealed class SSingleTests
{
    public sealed class CountedService : SSingle<CountedService>
    {
        public static int Constructed;

        private CountedService()
        {
            Interlocked.Increment(ref Constructed);
            // Widen the window in which a second thread could slip past the first test.
            Thread.Yield();
        }
    }

    public sealed class FlakyService : SSingle<FlakyService>
    {
        public static int Attempts;

        public FlakyService()
        {
            if (Interlocked.Increment(ref Attempts) == 1) throw new IOException("first construction fails");
        }
    }

    [Fact]
    public void Threads_that_first_use_the_instance_at_once_get_one_instance_made_once()
    {
        const int threads = 16;
        using var start = new Barrier(threads);
        var seen = new CountedService[threads];
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            seen[i] = CountedService.Instance;
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        Assert.Equal(1, CountedService.Constructed);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    [Fact]
    public void A_failing_constructor_reaches_the_caller_unwrapped_and_the_next_use_tries_again()
    {
        var error = Assert.Throws<IOException>(() => FlakyService.Instance);
        Assert.Equal("first construction fails", error.Message);
        var instance = FlakyService.Instance;
        Assert.Same(instance, FlakyService.Instance);
        Assert.Equal(2, FlakyService.Attempts);
    }
}
