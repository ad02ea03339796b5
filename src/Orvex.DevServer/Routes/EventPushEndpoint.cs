using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using EngineCore;

namespace Orvex.DevServer.Routes;

/// <summary>POST "/Log/Event/push?sign=...": checks the upload's signature and stores its events once each. An upload
/// the database cannot take (a full disk, a read-only folder) is answered 503, so the client keeps it and sends it again.</summary>
internal sealed class EventPushEndpoint(EventStore store, string signKey, ILogger logger)
{
    /// <summary>The route's path.</summary>
    public const string Path = "/Log/Event/push";

    [ProcessConstant("a fixed answer")]
    private static readonly byte[] s_accepted = Encoding.UTF8.GetBytes("""{"code":1,"enable_ss":1}""");

    // 1 while the database refuses writes: the refusal is told once, and again only after an upload was stored.
    private int _refused;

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
        StoredUpload stored;
        try
        {
            stored = store.Store(upload.UniqueId, upload.Timestamp, upload.Events);
        }
        catch (SqliteException ex) when (EventStore.IsRefusedWrite(ex))
        {
            var why = ex.Message.TrimEnd('.');
            if (Interlocked.Exchange(ref _refused, 1) == 0)
                logger.LogWarning("Event uploads are not stored: the event database {Path} cannot be written ({Why}); they are answered 503 until it can.", store.DatabasePath ?? "(memory)", why);
            await Answers.TextAsync(context, StatusCodes.Status503ServiceUnavailable, $"Event upload not stored: the event database cannot be written ({why}); send it again later.");
            return;
        }
        Volatile.Write(ref _refused, 0);
        logger.LogDebug("Event upload {Id} of {UniqueId}: {Count} events, {Stored} new.", stored.Id, uniqueId, stored.EventCount, stored.StoredCount);
        await Answers.JsonAsync(context, s_accepted);
    }
}
