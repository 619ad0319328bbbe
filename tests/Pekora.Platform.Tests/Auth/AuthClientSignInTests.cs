using Pekora.Platform.Auth;
using Pekora.Server.Auth;

namespace Pekora.Platform.Tests.Auth;

public sealed class AuthClientSignInTests
{
    [Fact]
    public async Task Creating_a_user_signs_it_in_and_notifies()
    {
        await using var fixture = await AuthClientFixture.StartAsync();
        var auth = fixture.NewClient().DefaultInstance;
        var states = new EventCounter(auth, tokens: false);
        var tokens = new EventCounter(auth, tokens: true);

        var user = await auth.CreateUserWithEmailAndPasswordAsync("ogrenci@okul.example", "gizli-sifre");

        Assert.Same(user, auth.CurrentUser);
        Assert.Equal("[DEFAULT]", auth.AppName);
        Assert.Equal("ogrenci@okul.example", user.Email);
        Assert.Equal("", user.DisplayName);
        Assert.Equal("", user.PhoneNumber);
        Assert.Null(user.PhotoUrl);
        Assert.False(user.IsAnonymous);
        Assert.False(user.IsEmailVerified);
        var provider = Assert.Single(user.ProviderData);
        Assert.Equal("password", provider.ProviderId);
        Assert.Equal("ogrenci@okul.example", provider.Email);
        Assert.Equal(1, states.Count);
        Assert.Equal(1, tokens.Count);

        var token = await auth.GetIdTokenAsync();
        Assert.Equal(user.UserId, fixture.Server.Get<IIdTokenVerifier>().Verify(token!)?.Uid);
    }

    [Fact]
    public async Task Signing_in_by_password_by_credential_and_anonymously()
    {
        await using var fixture = await AuthClientFixture.StartAsync();
        var auth = fixture.NewClient().DefaultInstance;
        var created = await auth.CreateUserWithEmailAndPasswordAsync("ogrenci@okul.example", "gizli-sifre");
        auth.SignOut();

        var byPassword = await auth.SignInWithEmailAndPasswordAsync("ogrenci@okul.example", "gizli-sifre");
        Assert.Equal(created.UserId, byPassword.UserId);
        var byCredential = await auth.SignInWithCredentialAsync(EmailAuthProvider.GetCredential("ogrenci@okul.example", "gizli-sifre"));
        Assert.Equal(created.UserId, byCredential.UserId);
        Assert.Same(byCredential, auth.CurrentUser);

        var anonymous = await auth.SignInAnonymouslyAsync();
        Assert.NotEqual(created.UserId, anonymous.UserId);
        Assert.True(anonymous.IsAnonymous);
        Assert.Equal("", anonymous.Email);
        Assert.Equal("anonymous", Assert.Single(anonymous.ProviderData).ProviderId);
        Assert.Equal("anonymous", fixture.Server.Get<IIdTokenVerifier>().Verify((await auth.GetIdTokenAsync())!)?.Provider);
    }

    [Theory]
    [InlineData(true, "ogrenci@okul.example", "yanlis-sifre", AuthError.WrongPassword)]
    [InlineData(true, "kimse@okul.example", "gizli-sifre", AuthError.WrongPassword)]
    [InlineData(false, "ogrenci@okul.example", "yanlis-sifre", AuthError.WrongPassword)]
    [InlineData(false, "kimse@okul.example", "gizli-sifre", AuthError.UserNotFound)]
    [InlineData(true, "ogrenci", "gizli-sifre", AuthError.InvalidEmail)]
    public async Task Sign_in_failures_carry_codes_the_application_tells_apart(bool protection, string email, string password, AuthError expected)
    {
        await using var fixture = await AuthClientFixture.StartAsync(dir => new AuthOptions { DataDir = dir, EmailEnumerationProtection = protection });
        var auth = fixture.NewClient().DefaultInstance;
        await auth.CreateUserWithEmailAndPasswordAsync("ogrenci@okul.example", "gizli-sifre");
        auth.SignOut();

        var error = await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithEmailAndPasswordAsync(email, password));

        Assert.Equal(expected, error.ErrorCode);
        Assert.Null(auth.CurrentUser);
        Assert.DoesNotContain(password, error.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("yeni@okul.example", "123", AuthError.WeakPassword)]
    [InlineData("ogrenci@okul.example", "gizli-sifre", AuthError.EmailAlreadyInUse)]
    [InlineData("yeni@okul.example", "", AuthError.MissingPassword)]
    public async Task Registration_failures_carry_codes(string email, string password, AuthError expected)
    {
        await using var fixture = await AuthClientFixture.StartAsync();
        var auth = fixture.NewClient().DefaultInstance;
        await auth.CreateUserWithEmailAndPasswordAsync("ogrenci@okul.example", "gizli-sifre");
        auth.SignOut();

        var error = await Assert.ThrowsAsync<AuthException>(() => auth.CreateUserWithEmailAndPasswordAsync(email, password));
        Assert.Equal(expected, error.ErrorCode);
    }

    [Fact]
    public async Task Signing_out_forgets_the_user_and_its_tokens()
    {
        await using var fixture = await AuthClientFixture.StartAsync();
        var auth = fixture.NewClient().DefaultInstance;
        var user = await auth.CreateUserWithEmailAndPasswordAsync("ogrenci@okul.example", "gizli-sifre");
        var states = new EventCounter(auth, tokens: false);
        var tokens = new EventCounter(auth, tokens: true);

        auth.SignOut();
        auth.SignOut();

        Assert.Null(auth.CurrentUser);
        Assert.Null(await auth.GetIdTokenAsync());
        Assert.Equal(AuthError.NoSignedInUser, (await Assert.ThrowsAsync<AuthException>(() => user.TokenAsync(false))).ErrorCode);
        Assert.Equal(1, states.Count);
        Assert.Equal(1, tokens.Count);
    }

    [Fact]
    public async Task Notifications_go_to_the_synchronization_context_the_client_was_made_with()
    {
        await using var fixture = await AuthClientFixture.StartAsync();
        var context = new QueueContext();
        var auth = fixture.NewClient(events: context).DefaultInstance;
        var states = new EventCounter(auth, tokens: false);

        await auth.SignInAnonymouslyAsync();
        Assert.Equal(0, states.Count);

        context.RunPending();
        Assert.Equal(1, states.Count);
    }

    [Fact]
    public async Task An_unreachable_server_is_a_network_failure()
    {
        using var apps = new AuthApps(AuthAppOptions.ForServer(new Uri("http://127.0.0.1:1")));
        var error = await Assert.ThrowsAsync<AuthException>(() => apps.DefaultInstance.SignInAnonymouslyAsync());
        Assert.Equal(AuthError.NetworkRequestFailed, error.ErrorCode);
    }

    [Fact]
    public async Task A_cancelled_request_ends_as_cancelled()
    {
        await using var fixture = await AuthClientFixture.StartAsync();
        var auth = fixture.NewClient().DefaultInstance;
        using var cancel = new CancellationTokenSource();
        cancel.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => auth.SignInAnonymouslyAsync(cancel.Token));
    }

    private sealed class QueueContext : SynchronizationContext
    {
        private readonly System.Collections.Concurrent.ConcurrentQueue<(SendOrPostCallback, object?)> queue = new();

        public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

        public void RunPending()
        {
            while (queue.TryDequeue(out var item))
            {
                item.Item1(item.Item2);
            }
        }
    }
}
