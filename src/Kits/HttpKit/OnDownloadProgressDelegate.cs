namespace HttpKit;

/// <summary>Runs on the main thread as body bytes arrive; the length is the announced body size, 0 when unknown.</summary>
public delegate void OnDownloadProgressDelegate(HttpRequest request, long downloaded, long downloadLength);
