using Sdks.CloudServices;
using Sdks.Tests.Support;

namespace Sdks.Tests.CloudServices;

public sealed class CloudServicesCoreTests
{
    [Fact]
    public void The_start_completes_on_a_worker_thread_with_the_environment_it_was_given()
    {
        using var game = new StandInEngine();
        var task = CloudServicesCore.InitializeAsync(new InitializationOptions().SetEnvironmentName("production"));
        TaskWait.Done(task);

        Assert.Equal(TaskStatus.RanToCompletion, task.Status);
        Assert.False(SdkJournal.Of(SdkOperations.CloudServicesInitialize).Last().OnMainThread);
        // Asked after the start, so its own journal line cannot land behind the worker's.
        Assert.Same(task, CloudServicesCore.InitializeAsync());
        Assert.Equal(ServicesInitializationState.Initialized, CloudServicesCore.State);
        Assert.Equal("production", CloudServicesCore.EnvironmentName);
    }

    [Fact]
    public void A_failed_start_faults_its_task_and_leaves_the_core_uninitialised()
    {
        using var game = new StandInEngine(SdkProfile.Default.With(SdkOperations.CloudServicesInitialize, OperationProfile.Fail("project not linked")));

        var task = CloudServicesCore.InitializeAsync(new InitializationOptions().SetEnvironmentName("production"));
        Assert.Equal("project not linked", Assert.IsType<CloudServicesException>(TaskWait.Failure(task)).Message);
        Assert.Equal(ServicesInitializationState.Uninitialized, CloudServicesCore.State);
    }

    [Theory]
    [InlineData("caller")]
    [InlineData("bad name")]
    public void A_start_that_cannot_begin_throws_inside_the_call(string why)
    {
        var profile = why == "caller"
            ? SdkProfile.Default.With(SdkOperations.CloudServicesInitialize, new OperationProfile(SdkOutcome.Error, "no project", Thread: CallbackThread.Caller))
            : SdkProfile.Default;
        using var game = new StandInEngine(profile);
        var options = new InitializationOptions().SetEnvironmentName(why == "caller" ? "production" : "Prod Env!");

        void Start() => CloudServicesCore.InitializeAsync(options);
        var ex = Record.Exception(Start);

        Assert.IsType(why == "caller" ? typeof(CloudServicesException) : typeof(ArgumentException), ex);

        Assert.NotEmpty(ex!.Message);
        Assert.Equal(ServicesInitializationState.Uninitialized, CloudServicesCore.State);
    }
}
