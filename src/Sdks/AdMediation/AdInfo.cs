namespace Sdks.AdMediation;

/// <summary>The mediation SDK's record of one ad: its unit, format, network, placement, creative and estimated revenue.</summary>
public sealed record AdInfo(
    string AdUnitIdentifier,
    string AdFormat,
    string NetworkName,
    string NetworkPlacement,
    string? Placement,
    string CreativeIdentifier,
    double Revenue,
    string RevenuePrecision);
