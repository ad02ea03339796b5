using Orvex.Framework;
using Orvex.Framework.Platforms;
using Orvex.Tests.Support;

namespace Orvex.Tests.Framework;

public sealed class ProcessStateListTests
{
    public sealed class PlainService : SSingle<PlainService>;

    public sealed class HostedService : ServiceBehaviour<HostedService>
    {
        public override void OnActionCallback(object action)
        {
        }
    }

    [Fact]
    public void The_tests_reset_forgets_every_closed_generic_service_one_the_framework_never_names_too()
    {
        using var t = new TestEngine();
        var plain = PlainService.Instance;
        var events = EventService.Instance;
        var hosted = HostedService.Instance;

        TestEngine.ForgetProcessState();

        Assert.NotSame(plain, PlainService.Instance);
        Assert.NotSame(events, EventService.Instance);
        // The old host object still lives; a component still published would be handed out again.
        Assert.True(EngineCore.Object.IsAlive(hosted));
        Assert.NotSame(hosted, HostedService.Instance);
        Assert.Same(FrameworkEnvironment.Framework, HostedService.Instance.GameObject);
    }
}
