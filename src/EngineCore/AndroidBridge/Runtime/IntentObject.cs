namespace EngineCore.AndroidBridge;

/// <summary>An intent that starts an app's launch activity: its package and flags.</summary>
internal sealed class IntentObject : AndroidRuntimeObject
{
    public const string JavaClassName = "android.content.Intent";

    private int _flags;

    public IntentObject(string package) : base(JavaClassName)
    {
        Package = package;
        DefineMethod("getPackage", args => { AndroidArguments.ExpectCount(args, 0, ClassName, "getPackage"); return Package; });
        DefineMethod("getFlags", args => { AndroidArguments.ExpectCount(args, 0, ClassName, "getFlags"); return Volatile.Read(ref _flags); });
        DefineMethod("setFlags", args =>
        {
            AndroidArguments.ExpectCount(args, 1, ClassName, "setFlags");
            Volatile.Write(ref _flags, AndroidArguments.Get<int>(args, 0, ClassName, "setFlags"));
            return this;
        });
    }

    public string Package { get; }
}
