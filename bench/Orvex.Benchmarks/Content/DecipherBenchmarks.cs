using BenchmarkDotNet.Attributes;
using BundleKit;

namespace Orvex.Benchmarks.Content;

/// <summary>The deciphering loader's core on one core: AES-128-CTR over 64 MiB, in place and through the stream
/// decryptor, against the system's OpenSSL AES-128-CTR over the same bytes in the same run.</summary>
/// <remarks>Target: at least 0.75 of OpenSSL's throughput for both (Ratio at most 1.33). GB/s = 0.0671 GB / mean seconds.
/// Before the run, both ciphers must agree on the bytes.</remarks>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class DecipherBenchmarks
{
    private const int Size = 64 * 1024 * 1024;
    private static readonly byte[] s_key = "Gv3KdY9rHw6FjUen"u8.ToArray();
    private static readonly byte[] s_iv = "Tq8WmzR4cXb7NpLs"u8.ToArray();
    private readonly byte[] _data = new byte[Size];
    private readonly byte[] _read = new byte[Size];
    private AesCtrCipher _cipher = null!;
    private AesCtrStreamDecryptor _decryptor = null!;
    private OpenSslAesCtr _openSsl = null!;

    [GlobalSetup]
    public void Setup()
    {
        new Random(1).NextBytes(_data);
        _cipher = new AesCtrCipher(s_key, s_iv);
        _decryptor = new AesCtrStreamDecryptor(s_key, s_iv);
        _openSsl = new OpenSslAesCtr(s_key, s_iv);
        var ours = _data[..(1 << 20)];
        var theirs = ours.ToArray();
        using (var check = new AesCtrCipher(s_key, s_iv)) check.Apply(ours, 0);
        using (var check = new OpenSslAesCtr(s_key, s_iv)) check.Apply(theirs);
        if (!ours.AsSpan().SequenceEqual(theirs)) throw new InvalidOperationException("AesCtrCipher and OpenSSL disagree.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _cipher.Dispose();
        _openSsl.Dispose();
    }

    [Benchmark(Baseline = true, Description = "OpenSSL EVP aes-128-ctr, 64 MiB in place")]
    public void OpenSslInPlace() => _openSsl.Apply(_data);

    [Benchmark(Description = "AesCtrCipher.Apply, 64 MiB in place")]
    public void ApplyInPlace() => _cipher.Apply(_data, 0);

    [Benchmark(Description = "Stream decryptor, 64 MiB read in 1 MiB reads")]
    public int ReadThroughDecryptor()
    {
        using var plain = _decryptor.Decrypt(new MemoryStream(_data, writable: false));
        var total = 0;
        int read;
        while ((read = plain.Read(_read.AsSpan(total, Math.Min(1 << 20, Size - total)))) > 0) total += read;
        return total;
    }
}
