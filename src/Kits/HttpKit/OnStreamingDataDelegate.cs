namespace HttpKit;

/// <summary>Runs on the main thread for each body fragment of a streamed request; only the first
/// <paramref name="dataFragmentLength"/> bytes are data.</summary>
/// <returns>True when the client may reuse the fragment's buffer; false when the handler keeps it.</returns>
public delegate bool OnStreamingDataDelegate(HttpRequest request, HttpResponse response, byte[] dataFragment, int dataFragmentLength);
