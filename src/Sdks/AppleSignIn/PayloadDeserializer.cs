namespace Sdks.AppleSignIn;

/// <summary>The package's payload reader; on this platform no payload ever arrives.</summary>
public sealed class PayloadDeserializer : IPayloadDeserializer
{
    public object DeserializePayload(string payload) =>
        throw new PlatformNotSupportedException(AppleAuthManager.NotSupportedMessage);
}
