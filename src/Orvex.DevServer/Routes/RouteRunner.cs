using System.Text;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;
using EngineCore;

namespace Orvex.DevServer.Routes;

/// <summary>Runs a game route: reads the body, records the request, carries out the route's fault if it has one,
/// and turns refusals and content errors into clear answers.</summary>
internal sealed class RouteRunner(FaultInjector faults, RequestJournal journal, CancellationToken stopping, ILogger logger)
{
    /// <summary>The largest request body a route reads.</summary>
    public const int MaxBodyBytes = 8 * 1024 * 1024;

    private static readonly TimeSpan CutPause = TimeSpan.FromMilliseconds(250);

    [ProcessConstant("a fixed answer")]
    private static readonly byte[] s_garbage = Encoding.UTF8.GetBytes("\u0001<<garbage, not the answer>>\u00ff{\"code\":");

    /// <summary>The endpoint that runs <paramref name="handler"/> for <paramref name="route"/>.</summary>
    public RequestDelegate Wrap(DevServerRoute route, RouteHandler handler) => context => RunAsync(route, handler, context);

    private async Task RunAsync(DevServerRoute route, RouteHandler handler, HttpContext context)
    {
        journal.Begin(route);
        var body = ReadOnlyMemory<byte>.Empty;
        var fault = faults.Take(route);
        var recorded = 0;
        // The range as sent: a fault may take it away while the route answers.
        var range = context.Request.Headers.Range.Count > 0 ? context.Request.Headers.Range.ToString() : null;
        void Record(int status)
        {
            if (Interlocked.Exchange(ref recorded, 1) != 0) return;
            journal.End(new RecordedRequest(route, context.Request.Method, context.Request.Path + context.Request.QueryString,
                range, RequestJournal.KeptBody(body.Span), status, fault?.Kind, body.Length));
        }
        // Recorded before the answer leaves, so a client that has its answer finds the request in the journal; a fault
        // that breaks the answer is recorded, with status 0, before it breaks anything.
        var breaksAnswer = fault?.Kind is FaultKind.DropConnection or FaultKind.StalledBody or FaultKind.CutBody;
        if (!breaksAnswer)
        {
            context.Response.OnStarting(() =>
            {
                Record(context.Response.StatusCode);
                return Task.CompletedTask;
            });
        }
        try
        {
            body = await ReadBodyAsync(context);
            if (breaksAnswer)
            {
                Record(0);
                Hosting.RequestLog.MarkUnanswered(context);
            }
            if (fault is null) await HandleAsync(handler, context, body);
            else await ApplyAsync(fault, handler, context, body);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested || stopping.IsCancellationRequested)
        {
            context.Abort();
        }
        catch (BadHttpRequestException ex) when (!context.Response.HasStarted)
        {
            // The web server's own refusal of the body (413 past MaxBodyBytes): a client's fault, worth one line.
            logger.LogWarning("{Path}: refused with {Status}: {Message}", context.Request.Path, ex.StatusCode, ex.Message);
            await Answers.TextAsync(context, ex.StatusCode, $"{context.Request.Path}: {ex.Message}");
        }
        finally
        {
            Record(context.RequestAborted.IsCancellationRequested || breaksAnswer ? 0 : context.Response.StatusCode);
        }
    }

    private async Task HandleAsync(RouteHandler handler, HttpContext context, ReadOnlyMemory<byte> body)
    {
        try
        {
            await handler(context, body);
        }
        catch (BadRequestException ex) when (!context.Response.HasStarted)
        {
            logger.LogWarning("{Path}: refused: {Message}", context.Request.Path, ex.Message);
            await Answers.TextAsync(context, StatusCodes.Status400BadRequest, ex.Message);
        }
        catch (DevServerContentException ex) when (!context.Response.HasStarted)
        {
            logger.LogError("{Path}: the versions folder is not usable: {Message}", context.Request.Path, ex.Message);
            await Answers.TextAsync(context, StatusCodes.Status500InternalServerError, ex.Message);
        }
        catch (Exception ex) when (ex is not OperationCanceledException && !context.Response.HasStarted)
        {
            // Answered here so the journal and the client see the failure as a 500, never as a success.
            logger.LogError(ex, "{Path}: the request failed.", context.Request.Path);
            await Answers.TextAsync(context, StatusCodes.Status500InternalServerError, $"{context.Request.Path}: the request failed ({ex.GetType().Name}: {ex.Message}).");
        }
    }

    private async Task ApplyAsync(Fault fault, RouteHandler handler, HttpContext context, ReadOnlyMemory<byte> body)
    {
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
        switch (fault.Kind)
        {
            case FaultKind.Status:
                await Answers.TextAsync(context, fault.StatusCode, $"Fault injected: status {fault.StatusCode}.");
                break;
            case FaultKind.Delay:
                await Task.Delay(fault.Delay, wait.Token);
                await HandleAsync(handler, context, body);
                break;
            case FaultKind.DropConnection:
                context.Abort();
                break;
            case FaultKind.GarbageBody:
                context.Response.StatusCode = StatusCodes.Status200OK;
                context.Response.ContentType = "application/octet-stream";
                context.Response.ContentLength = s_garbage.Length;
                await context.Response.Body.WriteAsync(s_garbage, wait.Token);
                break;
            case FaultKind.StalledBody:
                await StallAsync(handler, context, body, wait.Token);
                break;
            case FaultKind.CutBody:
                await CutAsync(handler, context, body, wait.Token);
                break;
            case FaultKind.IgnoreRange:
                await IgnoreRangeAsync(handler, context, body);
                break;
        }
    }

    // The first half of the normal answer under its full length, then a reset: the client sees the body break off.
    private async Task CutAsync(RouteHandler handler, HttpContext context, ReadOnlyMemory<byte> body, CancellationToken wait)
    {
        var answer = await BufferAnswerAsync(handler, context, body);
        context.Response.ContentLength = answer.Length;
        await context.Response.Body.WriteAsync(answer.AsMemory(0, answer.Length / 2), wait);
        await context.Response.Body.FlushAsync(wait);
        // A reset discards what the client has not read yet; give it the moment to read the half that was sent.
        await Task.Delay(CutPause, wait);
        context.Abort();
    }

    // The handler answers without the "Range" header; the journal still records the one sent.
    private async Task IgnoreRangeAsync(RouteHandler handler, HttpContext context, ReadOnlyMemory<byte> body)
    {
        var range = context.Request.Headers.Range;
        context.Request.Headers.Remove("Range");
        try
        {
            await HandleAsync(handler, context, body);
        }
        finally
        {
            context.Request.Headers.Range = range;
        }
    }

    // The route's normal answer, made into memory instead of being sent.
    private async Task<byte[]> BufferAnswerAsync(RouteHandler handler, HttpContext context, ReadOnlyMemory<byte> body)
    {
        var original = context.Features.Get<IHttpResponseBodyFeature>()!;
        using var buffer = new MemoryStream();
        context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(buffer));
        try
        {
            await HandleAsync(handler, context, body);
        }
        finally
        {
            context.Features.Set(original);
        }
        var answer = buffer.ToArray();
        return answer.Length == 0 ? s_garbage : answer;
    }

    // The normal answer is made into memory, then only its first half is sent under the full length.
    private async Task StallAsync(RouteHandler handler, HttpContext context, ReadOnlyMemory<byte> body, CancellationToken wait)
    {
        var answer = await BufferAnswerAsync(handler, context, body);
        context.Response.ContentLength = answer.Length;
        await context.Response.Body.WriteAsync(answer.AsMemory(0, answer.Length / 2), wait);
        await context.Response.Body.FlushAsync(wait);
        await Task.Delay(Timeout.Infinite, wait);
    }

    // Kestrel's body limit (MaxBodyBytes) answers 413 for a larger body.
    private static async Task<ReadOnlyMemory<byte>> ReadBodyAsync(HttpContext context)
    {
        using var memory = new MemoryStream();
        await context.Request.Body.CopyToAsync(memory, context.RequestAborted);
        return memory.ToArray();
    }
}
