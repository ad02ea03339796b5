namespace EngineCore.AndroidBridge;

/// <summary>One installed package as the package manager lists it.</summary>
internal sealed class PackageInfoObject : AndroidRuntimeObject
{
    public const string JavaClassName = "android.content.pm.PackageInfo";

    public PackageInfoObject(string packageName) : base(JavaClassName)
    {
        DefineField("packageName", () => packageName);
    }
}
