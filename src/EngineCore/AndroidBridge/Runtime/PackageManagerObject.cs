namespace EngineCore.AndroidBridge;

/// <summary>The package manager: lists the installed packages (this app, or the list a test sets).</summary>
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
    }
}
