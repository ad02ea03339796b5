namespace Sdks.AdMediation;

/// <summary>The mediation SDK's error record: an integer code and a message; its text form is what games log.</summary>
public sealed record AdErrorInfo(int Code, string Message)
{
    /// <summary>The code of a load that found no ad to fill it.</summary>
    public const int NoFill = 204;

    /// <summary>The code of a load before the SDK was initialised.</summary>
    public const int NotInitialized = -5001;

    /// <summary>The code of a show without a ready ad.</summary>
    public const int NotReady = -24;

    public override string ToString() => $"AdErrorInfo(code={Code}, message={Message})";
}
