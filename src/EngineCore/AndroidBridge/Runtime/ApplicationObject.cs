namespace EngineCore.AndroidBridge;

/// <summary>The Android application object: the context that plug-ins receive.</summary>
internal sealed class ApplicationObject : AndroidRuntimeObject
{
    public const string JavaClassName = "android.app.Application";

    public ApplicationObject() : base(JavaClassName)
    {
        DefineMethod("getPackageName", args => { AndroidArguments.ExpectCount(args, 0, ClassName, "getPackageName"); return Application.Identifier; });
        DefineMethod("getApplicationContext", args => { AndroidArguments.ExpectCount(args, 0, ClassName, "getApplicationContext"); return this; });
    }
}
