namespace HttpKit;

/// <summary>Runs on the main thread when the answer's status line and headers have arrived, before any body.</summary>
public delegate void OnHeadersReceivedDelegate(HttpRequest request, HttpResponse response, IReadOnlyDictionary<string, List<string>> headers);
