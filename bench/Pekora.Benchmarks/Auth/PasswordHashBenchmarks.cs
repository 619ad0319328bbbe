using System.Text;
using BenchmarkDotNet.Attributes;
using Pekora.Server.Auth;

namespace Pekora.Benchmarks.Auth;

/// <summary>
/// One Argon2id hash at the server's default cost (19 MiB, 2 passes, 1 lane): the managed implementation the
/// server used before as the baseline, libsodium's through NSec beside it. Sign-in capacity is bound by this.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 10)]
[MemoryDiagnoser]
public class PasswordHashBenchmarks
{
    private static readonly PasswordHashParameters Cost = PasswordHashParameters.Default;
    private readonly byte[] password = Encoding.UTF8.GetBytes("gizli-şifre");
    private readonly byte[] salt = Enumerable.Range(0, 16).Select(i => (byte)i).ToArray();

    [Benchmark(Baseline = true, Description = "Argon2id, managed")]
    public byte[] Managed() => PasswordHasher.DeriveManaged(password, salt, Cost, 32);

    [Benchmark(Description = "Argon2id, libsodium")]
    public byte[] Native() => PasswordHasher.DeriveNative(password, salt, Cost, 32);
}
