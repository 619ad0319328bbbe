using Pekora.Platform.Auth;
using Pekora.Server.Auth;

namespace Pekora.Platform.Tests.Auth;

public sealed class AuthClientTokenTests
{
    [Fact]
    public async Task The_token_is_refreshed_before_it_expires_and_the_change_is_announced()
    {
        await using var fixture = await AuthClientFixture.StartAsync();
        var auth = fixture.NewClient().DefaultInstance;
        var verifier = fixture.Server.Get<IIdTokenVerifier>();
        var user = await auth.SignInAnonymouslyAsync();
        var first = await user.TokenAsync(false);
        var tokens = new EventCounter(auth, tokens: true);

        // Five minutes before expiry the client's timer refreshes on its own.
        var changed = tokens.Next;
        fixture.Server.Time.Advance(TimeSpan.FromMinutes(55));
        await changed.WaitAsync(TimeSpan.FromSeconds(10));
        var second = await user.TokenAsync(false);
        Assert.NotEqual(first, second);

        fixture.Server.Time.Advance(TimeSpan.FromMinutes(6));
        Assert.Null(verifier.Verify(first));
        Assert.Equal(user.UserId, verifier.Verify(second)?.Uid);
    }

    [Fact]
    public async Task An_expired_token_is_replaced_on_demand()
    {
        await using var fixture = await AuthClientFixture.StartAsync();
        var auth = fixture.NewClient().DefaultInstance;
        var user = await auth.SignInAnonymouslyAsync();
        var first = await user.TokenAsync(false);

        // Jumping past the expiry at once: the background refresh and the request race; either way one valid token results.
        fixture.Server.Time.Advance(TimeSpan.FromHours(2));
        var token = await auth.GetIdTokenAsync();

        Assert.NotEqual(first, token);
        Assert.Equal(user.UserId, fixture.Server.Get<IIdTokenVerifier>().Verify(token!)?.Uid);
    }

    [Fact]
    public async Task Concurrent_forced_refreshes_never_spend_the_same_refresh_token()
    {
        await using var fixture = await AuthClientFixture.StartAsync();
        var user = await fixture.NewClient().DefaultInstance.SignInAnonymouslyAsync();

        var tokens = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => user.TokenAsync(true))));

        // Had two refreshes spent the same rotated refresh token, one would have failed and ended the session.
        Assert.All(tokens, t => Assert.Equal(user.UserId, fixture.Server.Get<IIdTokenVerifier>().Verify(t)?.Uid));
        Assert.Equal(user.UserId, fixture.Server.Get<IIdTokenVerifier>().Verify(await user.TokenAsync(true))?.Uid);
    }

    [Fact]
    public async Task A_session_ended_on_the_server_signs_the_device_out_at_its_next_refresh()
    {
        await using var fixture = await AuthClientFixture.StartAsync();
        var phone = fixture.NewClient().DefaultInstance;
        var laptop = fixture.NewClient().DefaultInstance;
        await phone.CreateUserWithEmailAndPasswordAsync("ogrenci@okul.example", "gizli-sifre");
        var laptopUser = await laptop.SignInWithEmailAndPasswordAsync("ogrenci@okul.example", "gizli-sifre");
        var laptopStates = new EventCounter(laptop, tokens: false);

        await phone.CurrentUser!.SignOutAllSessionsAsync();
        Assert.Null(phone.CurrentUser);

        var error = await Assert.ThrowsAsync<AuthException>(() => laptopUser.TokenAsync(true));
        Assert.Equal(AuthError.UserTokenExpired, error.ErrorCode);
        Assert.Null(laptop.CurrentUser);
        Assert.Equal(1, laptopStates.Count);
        Assert.Null(await laptop.GetIdTokenAsync());
    }
}
