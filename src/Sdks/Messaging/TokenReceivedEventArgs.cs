namespace Sdks.Messaging;

/// <summary>The registration token event's record: the device's token for push messages.</summary>
public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    /// <summary>The registration token; never log it.</summary>
    public string Token { get; } = token;

    public override string ToString() => $"TokenReceived(token={StandInLog.Secret(Token)})";
}
