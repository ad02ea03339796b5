namespace Sdks.Consent;

/// <summary>The consent service's error record: a code and a message.</summary>
public sealed record ConsentFormError(int ErrorCode, string Message)
{
    public override string ToString() => $"ConsentFormError(code={ErrorCode}, message={Message})";
}
