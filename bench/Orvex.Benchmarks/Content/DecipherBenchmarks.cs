using BenchmarkDotNet.Attributes;
using BundleKit;

namespace Orvex.Benchmarks.Content;

/// <summary>The deciphering loader's core on one core: AES-128-CTR over 64 MiB, in place and through the stream decryptor.</summary>
/// <remarks>Target: at least 1 GB/s. GB/s = 0.0671 GB / mean seconds.</remarks>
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

    [GlobalSetup]
    public void Setup()
    {
        new Random(1).NextBytes(_data);
        _cipher = new AesCtrCipher(s_key, s_iv);
        _decryptor = new AesCtrStreamDecryptor(s_key, s_iv);
    }

    [GlobalCleanup]
    public void Cleanup() => _cipher.Dispose();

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
