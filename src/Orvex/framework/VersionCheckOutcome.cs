using HttpKit;

namespace Orvex.Framework;

/// <summary>What one completed version-check request came to: the parsed answer (null for failures "2" to "7"), the
/// failure code of "check_version_error" ("" when none) and its error text.</summary>
internal sealed record VersionCheckOutcome(RemoteVersion? Answer, string Source, string Error, string Status)
{
    /// <summary>Whether the attempt is to be reported as "check_version_error".</summary>
    public bool Failed => Source.Length > 0;

    /// <summary>Reads a request that has completed (state Finished or later).</summary>
    public static VersionCheckOutcome Of(HttpRequest request)
    {
        var state = request.State;
        var status = state.ToString();
        switch (state)
        {
            case HttpRequestStates.Finished:
                var response = request.Response!;
                if (response.IsSuccess || response.StatusCode == 304)
                {
                    var text = response.DataAsText ?? "";
                    var answer = RemoteVersionReader.TryRead(text);
                    if (answer is null) return new(null, "2", text, status);
                    return answer.code == 1 ? new(answer, "", "", status) : new(answer, "1", text, status);
                }
                return new(null, "3", response.Message ?? "", status);
            case HttpRequestStates.Error:
                return new(null, "4", ErrorText(request.Exception), status);
            case HttpRequestStates.Aborted:
                return new(null, "5", "Aborted", status);
            case HttpRequestStates.ConnectionTimedOut:
                return new(null, "6", "ConnectionTimedOut", status);
            case HttpRequestStates.TimedOut:
                return new(null, "7", "TimedOut", status);
            default:
                throw new InvalidOperationException($"VersionCheckOutcome.Of: the request to {request.Uri} has not completed (state {state}).");
        }
    }

    /// <summary>The error text of a request that failed with an exception, or "No Exception" without one.</summary>
    public static string ErrorText(Exception? exception) => "Request Finished with Error! "
        + (exception is null ? "No Exception" : exception.Message + "\n" + exception.StackTrace);
}
