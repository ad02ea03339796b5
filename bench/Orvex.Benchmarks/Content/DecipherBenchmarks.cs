using BenchmarkDotNet.Attributes;
using BundleKit;

namespace Orvex.Benchmarks.Content;

/// <summary>The deciphering loader's core on one core: AES-128-CTR over 64 MiB, in place and through the stream
/// decryptor (from memory, as a bundle out of the pack, and from a file, as a downloaded one), against the system's
/// OpenSSL AES-128-CTR over the same bytes in the same run.</summary>
/// <remarks>Target: at least 0.75 of OpenSSL's in-place throughput (Ratio at most 1.33) for Apply and the stream from
/// memory; the file case also pays the system's copy out of the page cache. GB/s = 0.0671 GB / mean seconds.
/// Before the run, both ciphers must agree on the bytes; without libcrypto the run stops with an error.</remarks>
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
    private string _file = null!;

    [GlobalSetup]
    public void Setup()
    {
        new Random(1).NextBytes(_data);
        _file = Path.Combine(Path.GetTempPath(), $"orvex-decipher-{Environment.ProcessId}.bundle");
        File.WriteAllBytes(_file, _data);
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
        File.Delete(_file);
    }

    [Benchmark(Baseline = true, Description = "OpenSSL EVP aes-128-ctr, 64 MiB in place")]
    public void OpenSslInPlace() => _openSsl.Apply(_data);

    [Benchmark(Description = "AesCtrCipher.Apply, 64 MiB in place")]
    public void ApplyInPlace() => _cipher.Apply(_data, 0);

    // A bundle from the install-time pack arrives as a memory stream over the entry's bytes, as this one.
    [Benchmark(Description = "Stream decryptor, 64 MiB from memory in 1 MiB reads")]
    public int ReadThroughDecryptor() =>
        ReadAll(new MemoryStream(_data, 0, Size, writable: false, publiclyVisible: true));

    // A downloaded bundle is read from its file.
    [Benchmark(Description = "Stream decryptor, 64 MiB from a file in 1 MiB reads")]
    public int ReadFileThroughDecryptor() =>
        ReadAll(new FileStream(_file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan));

    private int ReadAll(Stream enciphered)
    {
        using var plain = _decryptor.Decrypt(enciphered);
        var total = 0;
        int read;
        while ((read = plain.Read(_read.AsSpan(total, Math.Min(1 << 20, Size - total)))) > 0) total += read;
        return total;
    }
}
