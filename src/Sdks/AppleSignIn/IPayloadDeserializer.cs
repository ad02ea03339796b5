namespace Sdks.AppleSignIn;

/// <summary>Reads the package's native replies into credentials and errors.</summary>
public interface IPayloadDeserializer
{
    /// <summary>Reads one reply payload.</summary>
    object DeserializePayload(string payload);
}
