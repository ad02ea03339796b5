namespace EngineCore.AndroidBridge;

/// <summary>The app's content resolver, which the system settings classes read through.</summary>
internal sealed class ContentResolverObject() : AndroidRuntimeObject(JavaClassName)
{
    public const string JavaClassName = "android.content.ContentResolver";
}
