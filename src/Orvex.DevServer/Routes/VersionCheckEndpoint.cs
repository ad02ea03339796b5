using System.Net;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Orvex.DevServer.Content;

namespace Orvex.DevServer.Routes;

/// <summary>POST "/Root/Update/check": checks the client's "Secret" header and body and answers the version to run.</summary>
internal sealed class VersionCheckEndpoint(ContentFolder content, string clientSecret, ILogger logger)
{
    /// <summary>The route's path.</summary>
    public const string Path = "/Root/Update/check";

    private static readonly JsonSerializerOptions s_json = new();

    public async Task HandleAsync(HttpContext context, ReadOnlyMemory<byte> body)
    {
        if (!Secrets.Matches(context.Request.Headers["Secret"].Count == 1 ? context.Request.Headers["Secret"][0] : null, clientSecret))
        {
            logger.LogWarning("Version check from {Remote} refused: the \"Secret\" header is missing or wrong.", context.Connection.RemoteIpAddress);
            await Answers.TextAsync(context, StatusCodes.Status403Forbidden, "Version check refused: the \"Secret\" header is missing or wrong.");
            return;
        }
        var request = VersionCheckRequest.Parse(body);
        var version = request.TargetVersion.Length == 0 ? content.ReadCurrent() : content.FindVersion(request.TargetVersion);
        var answer = version is null ? Refusal(request) : Answer(request, version, OwnBase(context));
        logger.LogDebug("Version check of {UniqueId} (app {VersionCode}, target '{Target}'): code {Code}, version '{Version}'.",
            request.UniqueId, request.VersionCode, request.TargetVersion, answer.Code, answer.Version);
        await Answers.JsonAsync(context, JsonSerializer.SerializeToUtf8Bytes(answer, s_json));
    }

    // A target version the folder does not hold is refused; the client keeps the content it has.
    private static VersionAnswer Refusal(VersionCheckRequest request) => new() { Code = 0, Platform = request.Platform };

    private static VersionAnswer Answer(VersionCheckRequest request, ContentVersion version, string ownBase)
    {
        var settings = version.Settings;
        var forced = settings.ForceUpdate is { } rule && rule.Applies(request.VersionCode);
        return new VersionAnswer
        {
            Code = settings.Code,
            Version = version.Name,
            Platform = request.Platform,
            ForceUpdate = forced ? 1 : 0,
            ForceUrl = forced ? settings.ForceUpdate!.Url : string.Empty,
            HaveManifest = version.Manifest is null ? 0 : 1,
            Manifest = version.Manifest,
            Env = settings.Env,
            Tester = settings.Tester || settings.Testers.Contains(request.UniqueId, StringComparer.Ordinal),
            Increment = settings.Increment,
            Updates = version.MirrorsFor(ownBase),
        };
    }

    // The address the client reached us on, taken from the connection rather than the client's Host header.
    private static string OwnBase(HttpContext context)
    {
        var local = new IPEndPoint(context.Connection.LocalIpAddress ?? IPAddress.Loopback, context.Connection.LocalPort);
        return $"{context.Request.Scheme}://{local}";
    }
}
