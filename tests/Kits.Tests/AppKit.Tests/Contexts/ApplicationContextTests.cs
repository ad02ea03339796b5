namespace AppKit.Tests.Contexts;

public sealed class ApplicationContextTests
{
    private sealed class Service(string name, List<string> log) : IDisposable
    {
        public string Name => name;

        public void Dispose() => log.Add(name);
    }

    [Fact]
    public void The_global_context_is_made_on_first_use_replaceable_and_cleared_by_its_disposal()
    {
        var first = ApplicationContext.Current;
        Assert.Same(first, ApplicationContext.Current);

        var replacement = new ApplicationContext();
        ApplicationContext.Current = replacement;
        Assert.Same(replacement, ApplicationContext.Current);
        Assert.False(first.IsDisposed);

        replacement.Dispose();
        Assert.True(replacement.IsDisposed);
        Assert.NotSame(replacement, ApplicationContext.Current);
        Assert.Throws<ObjectDisposedException>(() => ApplicationContext.Current = replacement);
        first.Dispose();
    }

    [Fact]
    public void Services_resolve_by_type_or_name_factories_run_once_and_disposal_goes_newest_first()
    {
        var disposed = new List<string>();
        var made = 0;
        using var context = new ApplicationContext();
        var services = context.Services;
        services.Register(new Service("instance", disposed));
        services.Register(() =>
        {
            made++;
            return new Messenger();
        });
        services.Register("lazy", new Service("named", disposed));

        Assert.Equal("instance", services.Resolve<Service>()!.Name);
        Assert.Same(services.Resolve<Messenger>(), services.Resolve("AppKit.Messenger"));
        Assert.Equal(1, made);
        Assert.Null(services.Resolve("missing"));
        var ex = Assert.Throws<InvalidOperationException>(() => services.Register("lazy", new object()));
        Assert.Contains("\"lazy\"", ex.Message);

        context.Dispose();

        Assert.Equal(["named", "instance"], disposed);
        Assert.Throws<ObjectDisposedException>(() => services.Resolve("lazy"));
    }
}
