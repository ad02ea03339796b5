namespace HttpKit;

/// <summary>Runs on the main thread once a request has completed; the response is null unless it finished with an answer.</summary>
public delegate void OnRequestFinishedDelegate(HttpRequest request, HttpResponse? response);
