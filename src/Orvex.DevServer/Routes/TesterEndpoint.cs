using Orvex.DevServer.Content;

namespace Orvex.DevServer.Routes;

/// <summary>GET "/tester.php?unique_id=...&amp;platform=...&amp;adid=...": the install's tester code, empty when it has none.</summary>
internal sealed class TesterEndpoint(ContentFolder content)
{
    /// <summary>The route's path.</summary>
    public const string Path = "/tester.php";

    public Task HandleAsync(HttpContext context, ReadOnlyMemory<byte> body)
    {
        var query = context.Request.Query;
        foreach (var key in new[] { "unique_id", "platform", "adid" })
        {
            if (query[key].Count != 1) throw new BadRequestException($"Tester code request: the query parameter \"{key}\" must be given once.");
        }
        var uniqueId = query["unique_id"][0]!;
        var codes = content.ReadVersions().TesterCodes;
        var code = codes is not null && codes.TryGetValue(uniqueId, out var found) ? found : string.Empty;
        return Answers.TextAsync(context, StatusCodes.Status200OK, code);
    }
}
