namespace EngineCore.AndroidBridge;

/// <summary>The package manager: lists the installed packages (this app, or the list a test sets) and gives their launch intents.</summary>
internal sealed class PackageManagerObject : AndroidRuntimeObject
{
    public const string JavaClassName = "android.app.ApplicationPackageManager";

    public PackageManagerObject() : base(JavaClassName)
    {
        DefineMethod("getInstalledPackages", args =>
        {
            AndroidArguments.ExpectCount(args, 1, ClassName, "getInstalledPackages");
            AndroidArguments.Get<int>(args, 0, ClassName, "getInstalledPackages");
            var packages = AndroidRuntime.InstalledPackagesOrDefault();
            return new JavaListObject(packages.Select(p => (object?)new PackageInfoObject(p)).ToArray());
        });
        DefineMethod("getLaunchIntentForPackage", args =>
        {
            AndroidArguments.ExpectCount(args, 1, ClassName, "getLaunchIntentForPackage");
            var package = AndroidArguments.Get<string>(args, 0, ClassName, "getLaunchIntentForPackage");
            // Android answers null for a package that is not installed or has no launch activity.
            return package is not null && AndroidRuntime.InstalledPackagesOrDefault().Contains(package) ? new IntentObject(package) : null;
        });
    }
}
