using System.IO.Compression;
using EngineCore.Scripting;

namespace EngineCore;

/// <summary>Decodes answers whose "Content-Encoding" is gzip or deflate, without asking for any encoding itself: a
/// request carries exactly the "Accept-Encoding" its sender set, or none.</summary>
/// <remarks>The platform's automatic decompression adds "Accept-Encoding: gzip, deflate" to every request, which the
/// game server compares; this handler decodes instead. A decoded answer loses its "Content-Encoding" and
/// "Content-Length", as the platform's own decoding does. Other encodings pass through unchanged.</remarks>
[LuaNoBinding]
public sealed class ContentDecodingHandler : DelegatingHandler
{
    /// <summary>Wraps <paramref name="inner"/>, which must not decompress on its own.</summary>
    public ContentDecodingHandler(HttpMessageHandler inner)
        : base(inner)
    {
    }

    /// <inheritdoc/>
    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        var encodings = response.Content.Headers.ContentEncoding;
        // Only a single, known encoding is decoded; a chain or an unknown one reaches the caller as sent.
        if (encodings.Count != 1) return response;
        var encoding = encodings.First();
        Func<Stream, Stream>? decoder = encoding.ToLowerInvariant() switch
        {
            "gzip" or "x-gzip" => s => new GZipStream(s, CompressionMode.Decompress),
            // HTTP's "deflate" is the zlib format.
            "deflate" => s => new ZLibStream(s, CompressionMode.Decompress),
            _ => null,
        };
        if (decoder is null) return response;
        response.Content = new DecodedContent(response.Content, decoder);
        return response;
    }

    private sealed class DecodedContent : HttpContent
    {
        private readonly HttpContent _encoded;
        private readonly Func<Stream, Stream> _decoder;

        public DecodedContent(HttpContent encoded, Func<Stream, Stream> decoder)
        {
            _encoded = encoded;
            _decoder = decoder;
            foreach (var header in encoded.Headers)
            {
                if (string.Equals(header.Key, "Content-Encoding", StringComparison.OrdinalIgnoreCase)
                    || string.Equals(header.Key, "Content-Length", StringComparison.OrdinalIgnoreCase)) continue;
                Headers.TryAddWithoutValidation(header.Key, header.Value);
            }
        }

        protected override async Task<Stream> CreateContentReadStreamAsync() =>
            _decoder(await _encoded.ReadAsStreamAsync().ConfigureAwait(false));

        protected override async Task<Stream> CreateContentReadStreamAsync(CancellationToken cancellationToken) =>
            _decoder(await _encoded.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false));

        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            using var decoded = await CreateContentReadStreamAsync().ConfigureAwait(false);
            await decoded.CopyToAsync(stream).ConfigureAwait(false);
        }

        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) _encoded.Dispose();
            base.Dispose(disposing);
        }
    }
}
