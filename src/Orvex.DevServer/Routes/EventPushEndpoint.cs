using System.Text;
using Microsoft.Extensions.Logging;

namespace Orvex.DevServer.Routes;

/// <summary>POST "/Log/Event/push?sign=...": checks the upload's signature and stores its events once each.</summary>
internal sealed class EventPushEndpoint(EventStore store, string signKey, ILogger logger)
{
    /// <summary>The route's path.</summary>
    public const string Path = "/Log/Event/push";

    private static readonly byte[] s_accepted = Encoding.UTF8.GetBytes("""{"code":1,"enable_ss":1}""");

    public async Task HandleAsync(HttpContext context, ReadOnlyMemory<byte> body)
    {
        using var document = JsonShape.ParseObject(body, "Event upload body");
        var (uniqueId, timestamp) = EventUpload.ReadSigned(document.RootElement);
        var signs = context.Request.Query["sign"];
        if (signs.Count != 1 || !Secrets.Matches(signs[0], EventSignature.Compute(uniqueId, timestamp, signKey)))
        {
            logger.LogWarning("Event upload of {UniqueId} refused: the \"sign\" parameter is missing or does not match.", uniqueId);
            await Answers.TextAsync(context, StatusCodes.Status403Forbidden, "Event upload refused: the \"sign\" parameter is missing or does not match the body's \"unique_id\" and \"timestamp\".");
            return;
        }
        var upload = EventUpload.Parse(document.RootElement);
        var stored = store.Store(upload.UniqueId, upload.Timestamp, upload.Events);
        logger.LogDebug("Event upload {Id} of {UniqueId}: {Count} events, {Stored} new.", stored.Id, uniqueId, stored.EventCount, stored.StoredCount);
        await Answers.JsonAsync(context, s_accepted);
    }
}
