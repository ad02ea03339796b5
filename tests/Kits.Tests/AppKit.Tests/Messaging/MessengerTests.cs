namespace AppKit.Tests.Messaging;

public sealed class MessengerTests
{
    private sealed record Started(string Name);

    private sealed record Stopped(string Name);

    [Fact]
    public void Channels_and_type_subscriptions_are_separate()
    {
        var messenger = new Messenger();
        var started = new List<string>();
        var everything = new List<object>();
        var onChannel = new List<object>();
        var startedOnChannel = new List<string>();
        messenger.Subscribe<Started>(m => started.Add(m.Name));
        messenger.Subscribe(everything.Add);
        messenger.Subscribe("ui", onChannel.Add);
        messenger.Subscribe<Started>("ui", m => startedOnChannel.Add(m.Name));

        messenger.Publish(new Started("a"));
        messenger.Publish(new Stopped("b"));
        messenger.Publish("ui", new Started("c"));
        messenger.Publish("ui", "text");
        messenger.Publish("other", new Started("d"));

        Assert.Equal(["a"], started);
        Assert.Equal([new Started("a"), new Stopped("b")], everything);
        Assert.Equal([new Started("c"), "text"], onChannel);
        Assert.Equal(["c"], startedOnChannel);
    }

    [Fact]
    public void Disposing_a_subscription_ends_it_even_during_a_publish_and_a_failing_subscriber_is_skipped()
    {
        var messenger = new Messenger();
        var received = new List<string>();
        IDisposable? second = null;
        messenger.Subscribe<string>(m =>
        {
            received.Add("first:" + m);
            second!.Dispose();
        });
        second = messenger.Subscribe<string>(m => received.Add("second:" + m));
        messenger.Subscribe<string>(_ => throw new InvalidOperationException("bad subscriber"));
        messenger.Subscribe<string>(m => received.Add("last:" + m));

        messenger.Publish("x");
        second.Dispose();
        messenger.Publish("y");

        Assert.Equal(["first:x", "last:x", "first:y", "last:y"], received);
        Assert.Equal(3, messenger.Count);
        Assert.Throws<ArgumentNullException>(() => messenger.Publish(null!));
    }

    [Fact]
    public void Subscribing_and_publishing_from_many_threads_loses_nothing()
    {
        var messenger = new Messenger();
        var count = 0;
        using var counter = messenger.Subscribe<int>(_ => Interlocked.Increment(ref count));

        Parallel.For(0, 8, w =>
        {
            for (var i = 0; i < 1000; i++)
            {
                using var temporary = messenger.Subscribe<int>(_ => { });
                messenger.Publish(i);
            }
        });

        Assert.Equal(8000, count);
        Assert.Equal(1, messenger.Count);
    }
}
