namespace EngineCore;

/// <summary>Sends the given bytes unchanged as the body.</summary>
public sealed class UploadHandlerRaw(byte[] data) : UploadHandler
{
    private readonly byte[] _data = data ?? throw new ArgumentNullException(nameof(data));

    /// <summary>The bytes sent, kept as given (not copied).</summary>
    public override byte[] Data => _data;
}
