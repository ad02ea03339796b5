using LuaKit.Binding;

namespace LuaKit.Tests.Binding;

/// <summary>The host's registration runs on first use; a reader on another thread must never see it half done.</summary>
public sealed class RegistrationTests
{
    private sealed class LateBound;

    [Fact]
    public void A_reader_on_another_thread_waits_for_a_registration_under_way()
    {
        const string name = "LuaKit.Tests.Binding.RegistrationTests.LateBound";
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        bool sawItselfRegistering = false;
        LuaBindings.AddRegistration(() =>
        {
            // The registering thread may read the registry as it fills it, without waiting for itself.
            sawItselfRegistering = LuaBindings.Names is not null;
            started.Set();
            release.Wait();
            LuaBindings.Add(typeof(LateBound), () => new LuaTypeBinding(typeof(LateBound)));
        });

        var registering = new Thread(() => _ = LuaBindings.Names);
        registering.Start();
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)));
        bool readerSaw = false;
        var reader = new Thread(() => readerSaw = LuaBindings.Names.Contains(name));
        reader.Start();
        Assert.False(reader.Join(200), "the reader went on while the registration was still running");
        release.Set();

        Assert.True(registering.Join(TimeSpan.FromSeconds(10)));
        Assert.True(reader.Join(TimeSpan.FromSeconds(10)));
        Assert.True(sawItselfRegistering);
        Assert.True(readerSaw);
    }
}
