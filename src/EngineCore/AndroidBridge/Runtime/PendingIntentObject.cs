namespace EngineCore.AndroidBridge;

/// <summary>A pending intent: an intent the system may start later on the app's behalf.</summary>
internal sealed class PendingIntentObject(IntentObject intent, int requestCode, int flags) : AndroidRuntimeObject(JavaClassName)
{
    public const string JavaClassName = "android.app.PendingIntent";

    public IntentObject Intent { get; } = intent;

    public int RequestCode { get; } = requestCode;

    public int Flags { get; } = flags;

    public override string ToString() => $"PendingIntent(package={Intent.Package}, requestCode={RequestCode}, flags=0x{Flags:x})";
}
