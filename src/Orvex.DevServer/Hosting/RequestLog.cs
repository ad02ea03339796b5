using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Orvex.DevServer.Hosting;

/// <summary>One information line per request: "GET /bundles/610daab6… 206 in 1.8 ms", or "dropped" for an answer that
/// never completed (a dropped or stalled connection).</summary>
/// <remarks>The path without its query: the query carries install ids and signatures.</remarks>
internal static class RequestLog
{
    /// <summary>The category of the lines, the server's own.</summary>
    public const string Category = "Orvex.DevServer";

    private static readonly object s_unanswered = new();

    /// <summary>Marks a request whose answer a fault breaks: the connection ends before the answer has gone, which the
    /// request's abort token tells only a moment later.</summary>
    public static void MarkUnanswered(HttpContext context) => context.Items[s_unanswered] = true;

    /// <summary>Puts the line into the application's pipeline, around every endpoint and the 404 of unknown paths.</summary>
    public static void UseRequestLog(this WebApplication app, ILogger logger)
    {
        app.Use(async (context, next) =>
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                await next(context);
            }
            finally
            {
                if (logger.IsEnabled(LogLevel.Information))
                {
                    var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture);
                    var status = context.RequestAborted.IsCancellationRequested || context.Items.ContainsKey(s_unanswered) ? "dropped" : context.Response.StatusCode.ToString(CultureInfo.InvariantCulture);
                    logger.LogInformation("{Method} {Path} {Status} in {Elapsed} ms", context.Request.Method, context.Request.Path.Value, status, ms);
                }
            }
        });
    }
}
