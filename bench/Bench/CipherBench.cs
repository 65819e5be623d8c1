/*
 * Times the string cipher in both directions over the same prepared values. Setup derives the
 * plain texts and encrypts each once under the shared password and salt, so DecryptLong works on
 * ready input and its figure holds no encryption.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using ORVEL;

namespace Bench;

/// <summary>The stored-value cipher over 10,000 short values (ticket counts and similar).</summary>
[MemoryDiagnoser]
public class CipherBench
{
    private const string Password = "bench-password-17";
    private const string Salt = "bench-salt-nineteen";
    private const int Count = 10_000;
    private string[] _plain = [];
    private string[] _cipher = [];

    [GlobalSetup]
    public void Setup()
    {
        // Multiples of 7919 from 0 to 79,182,081, so the texts run from one to eight digits.
        _plain = Enumerable.Range(0, Count).Select(i => (i * 7919L).ToString(CultureInfo.InvariantCulture)).ToArray();
        _cipher = _plain.Select(p => Encryption.Encrypt(Password, Salt, p)).ToArray();
    }

    /// <summary>
    /// Dividing by Count makes the reported time and allocations per value, not per pass.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Count)]
    public int Encrypt()
    {
        var n = 0;
        foreach (var p in _plain) n += Encryption.Encrypt(Password, Salt, p).Length;
        return n;
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public long DecryptLong()
    {
        long n = 0;
        foreach (var c in _cipher) n += Encryption.DecryptLong(Password, Salt, c);
        return n;
    }
}
