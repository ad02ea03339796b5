using EngineCore.AndroidBridge;
using EngineCore.Tests.Support;

namespace EngineCore.Tests.AndroidBridge;

public sealed class AndroidBridgeTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose()
    {
        AndroidRuntime.Reset();
        _engine.Dispose();
    }

    [Fact]
    public void The_player_class_gives_the_current_activity_and_its_application()
    {
        using var player = new AndroidClass(AndroidRuntime.PlayerClassName);
        using var activity = player.GetStatic<AndroidObject>("currentActivity");
        using var application = activity.Call<AndroidObject>("getApplication");

        Assert.Equal("android.app.Application", application.ClassName);
        Assert.Equal(Application.Identifier, application.Call<string>("getPackageName"));

        AndroidRuntime.CurrentActivity = null;
        Assert.Null(player.GetStatic<AndroidObject>("currentActivity"));
    }

    [Fact]
    public void Available_memory_comes_from_the_activity_manager_and_matches_the_kernels_report()
    {
        using var player = new AndroidClass(AndroidRuntime.PlayerClassName);
        using var activity = player.GetStatic<AndroidObject>("currentActivity");
        using var manager = activity.Call<AndroidObject>("getSystemService", "activity");
        using var info = new AndroidObject("android.app.ActivityManager$MemoryInfo");
        manager.Call("getMemoryInfo", info);

        var available = info.Get<long>("availMem");
        var total = info.Get<long>("totalMem");
        Assert.InRange(available, 1, total);
        if (File.Exists("/proc/meminfo"))
        {
            var line = File.ReadLines("/proc/meminfo").First(l => l.StartsWith("MemTotal:", StringComparison.Ordinal));
            Assert.Equal(long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024, total);
        }
        Assert.Null(activity.Call<AndroidObject>("getSystemService", "no-such-service"));
    }

    [Fact]
    public void The_package_manager_lists_this_app_or_the_packages_a_test_sets()
    {
        static List<string> Installed()
        {
            using var player = new AndroidClass(AndroidRuntime.PlayerClassName);
            using var activity = player.GetStatic<AndroidObject>("currentActivity");
            using var packages = activity.Call<AndroidObject>("getPackageManager").Call<AndroidObject>("getInstalledPackages", 0);
            var names = new List<string>();
            for (var i = 0; i < packages.Call<int>("size"); i++) names.Add(packages.Call<AndroidObject>("get", i).Get<string>("packageName"));
            return names;
        }

        Assert.Equal([Application.Identifier], Installed());
        AndroidRuntime.InstalledPackages = ["com.example.one", "com.example.two"];
        Assert.Equal(["com.example.one", "com.example.two"], Installed());
    }

    [Theory]
    [InlineData("class")]
    [InlineData("method")]
    [InlineData("field")]
    [InlineData("arguments")]
    [InlineData("result kind")]
    [InlineData("final field")]
    [InlineData("index")]
    public void A_wrong_call_fails_as_the_runtime_does(string what)
    {
        using var player = new AndroidClass(AndroidRuntime.PlayerClassName);
        using var activity = player.GetStatic<AndroidObject>("currentActivity");
        Action call = what switch
        {
            "class" => () => _ = new AndroidClass("com.example.Missing"),
            "method" => () => activity.Call("finishAffinity"),
            "field" => () => activity.Get<int>("mResumed"),
            "arguments" => () => activity.Call<AndroidObject>("getSystemService"),
            "result kind" => () => activity.Call<int>("getPackageName"),
            "final field" => () => player.SetStatic<AndroidObject?>("currentActivity", null),
            _ => () => activity.Call<AndroidObject>("getPackageManager").Call<AndroidObject>("getInstalledPackages", 0).Call<AndroidObject>("get", 5),
        };

        var ex = Assert.Throws<AndroidRuntimeException>(call);
        var expected = what switch
        {
            "class" => "java.lang.ClassNotFoundException",
            "field" or "final field" => "java.lang.NoSuchFieldError",
            "index" => "java.lang.IndexOutOfBoundsException",
            _ => "java.lang.NoSuchMethodError",
        };
        Assert.Equal(expected, ex.JavaClassName);
    }

    [Fact]
    public void Registered_classes_answer_static_calls_construct_objects_and_call_back_through_proxies()
    {
        var calls = new List<string>();
        AndroidRuntime.Register(new AndroidClassDefinition("com.example.Listener", isInterface: true));
        AndroidRuntime.Register(new AndroidClassDefinition("com.example.Plugin")
            .StaticField("VERSION", () => "1.2")
            .StaticMethod("twice", args => AndroidArguments.Get<int>(args, 0, "com.example.Plugin", "twice") * 2)
            .Constructor(args => new Echo(args)));

        using var plugin = new AndroidClass("com/example/Plugin");
        Assert.Equal("1.2", plugin.GetStatic<string>("VERSION"));
        Assert.Equal(42, plugin.CallStatic<int>("twice", 21));
        Assert.Throws<AndroidRuntimeException>(() => plugin.CallStatic<int>("twice", "21"));

        var listener = new Listener(calls);
        Assert.NotNull(listener.Interface);
        using var echo = new AndroidObject("com.example.Plugin", listener);
        echo.Call("fire", "hello");
        Assert.Equal(["OnText hello", "OnObject com.example.Plugin"], calls);
        Assert.Throws<AndroidRuntimeException>(() => listener.Invoke("onText", "lower case does not match"));

        Assert.True(AndroidRuntime.Unregister("com.example.Plugin"));
        Assert.Throws<AndroidRuntimeException>(() => new AndroidClass("com.example.Plugin"));
        Assert.Null(new Listener(calls, "com.example.Unknown").Interface);
    }

    private sealed class Echo : AndroidRuntimeObject
    {
        public Echo(object?[] args) : base("com.example.Plugin")
        {
            var proxy = AndroidArguments.Get<AndroidProxy>(args, 0, ClassName, "<init>")!;
            DefineMethod("fire", a =>
            {
                proxy.Invoke("OnText", a[0]);
                proxy.Invoke("OnObject", this);
                return null;
            });
        }
    }

    private sealed class Listener(List<string> calls, string name = "com.example.Listener") : AndroidProxy(name)
    {
        public void OnText(string text) => calls.Add("OnText " + text);

        public void OnObject(AndroidObject o) => calls.Add("OnObject " + o.ClassName);
    }
}
