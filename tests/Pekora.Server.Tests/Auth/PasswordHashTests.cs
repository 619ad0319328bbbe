using System.Text;
using Pekora.Server.Auth;

namespace Pekora.Server.Tests.Auth;

public sealed class PasswordHashTests
{
    [Theory]
    // The default cost, a cheap one, and a longer output: the fast path must give the bytes stored hashes hold.
    [InlineData("gizli-şifre", 19456, 2, 32)]
    [InlineData("a", 64, 1, 16)]
    [InlineData("çok uzun bir Türkçe parola, boşluklarıyla", 1024, 3, 64)]
    public void The_native_and_the_managed_argon2id_give_the_same_bytes(string password, int memoryKiB, int iterations, int length)
    {
        var parameters = new PasswordHashParameters(memoryKiB, iterations, 1);
        var salt = Enumerable.Range(0, 16).Select(i => (byte)(i * 7)).ToArray();
        var bytes = Encoding.UTF8.GetBytes(password);

        Assert.True(PasswordHasher.NativeCanDerive(salt, parameters, length));
        Assert.Equal(PasswordHasher.DeriveManaged(bytes, salt, parameters, length), PasswordHasher.DeriveNative(bytes, salt, parameters, length));
    }

    [Fact]
    public async Task A_hash_stored_with_several_lanes_still_verifies_and_a_wrong_password_does_not()
    {
        var lanes = new PasswordHashParameters(256, 1, 4);
        var stored = await new PasswordHasher(lanes).HashAsync("dört-şerit", CancellationToken.None);
        Assert.Contains("p=4", stored, StringComparison.Ordinal);

        // Verified by a hasher configured with the one-lane default, as after a change of settings.
        var hasher = new PasswordHasher(new PasswordHashParameters(256, 1, 1));
        Assert.True(await hasher.VerifyAsync("dört-şerit", stored, CancellationToken.None));
        Assert.False(await hasher.VerifyAsync("dort-serit", stored, CancellationToken.None));
    }
}
