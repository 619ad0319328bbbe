/*
 * Keeps the signed-in user of one app and runs its sign-in, sign-up and sign-out. Every sign-in
 * path gets tokens from the server and ends in AdoptAsync, which looks up the account, builds a
 * TokenSession and an AuthUser, and installs them through Replace. The shared state is the current
 * user, read and swapped under the gate lock, while requests and notifications happen outside it.
 * A session that the server ends comes back through its Ended event to EndSession.
 */
using Microsoft.Extensions.Logging;

namespace Pekora.Platform.Auth;

/// <summary>The auth client of one backend app. Created by <see cref="AuthApps"/>.</summary>
public sealed partial class AuthService : IAuthService, IDisposable
{
    private readonly TimeProvider time;
    private readonly ILogger logger;
    private readonly SynchronizationContext? events;
    private readonly Lock gate = new();
    private AuthUser? current;

    internal AuthService(string appName, AuthAppOptions options, HttpClient http, TimeProvider time, ILogger logger, SynchronizationContext? events)
    {
        AppName = appName;
        Options = options;
        Rest = new AuthRestClient(http, options);
        this.time = time;
        this.logger = logger;
        this.events = events;
    }

    public event EventHandler? StateChanged;

    public event EventHandler? IdTokenChanged;

    public string AppName { get; }

    public AuthAppOptions Options { get; }

    public IAuthUser? CurrentUser
    {
        get
        {
            lock (gate)
            {
                return current;
            }
        }
    }

    internal AuthRestClient Rest { get; }

    public async Task<IAuthUser> SignInWithEmailAndPasswordAsync(string email, string password, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(email);
        ArgumentNullException.ThrowIfNull(password);
        var reply = await Rest.AccountsAsync(
            "signInWithPassword", new SignInBody(email, password, true), AuthWireContext.Default.SignInBody, AuthWireContext.Default.SignInReply, cancellationToken)
            .ConfigureAwait(false);
        return await AdoptAsync(reply, cancellationToken).ConfigureAwait(false);
    }

    public Task<IAuthUser> SignInWithCredentialAsync(AuthCredential credential, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(credential);
        return SignInWithEmailAndPasswordAsync(credential.Email, credential.Password, cancellationToken);
    }

    public async Task<IAuthUser> SignInAnonymouslyAsync(CancellationToken cancellationToken = default)
    {
        // Null properties are left out of the JSON, so an anonymous sign-up sends only
        // returnSecureToken. The same endpoint with an e-mail and password creates an e-mail
        // account.
        var reply = await Rest.AccountsAsync(
            "signUp", new SignUpBody(null, null, true), AuthWireContext.Default.SignUpBody, AuthWireContext.Default.SignInReply, cancellationToken)
            .ConfigureAwait(false);
        return await AdoptAsync(reply, cancellationToken).ConfigureAwait(false);
    }

    public async Task<IAuthUser> CreateUserWithEmailAndPasswordAsync(string email, string password, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(email);
        ArgumentNullException.ThrowIfNull(password);
        var reply = await Rest.AccountsAsync(
            "signUp", new SignUpBody(email, password, true), AuthWireContext.Default.SignUpBody, AuthWireContext.Default.SignInReply, cancellationToken)
            .ConfigureAwait(false);
        return await AdoptAsync(reply, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// With anyUser set, the expected user is ignored. No request is sent, so this works offline,
    /// and it raises nothing when nobody is signed in.
    /// </summary>
    public void SignOut() => Replace(null, expected: null, anyUser: true);

    public async Task SendPasswordResetEmailAsync(string email, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(email);
        await Rest.AccountsAsync(
            "sendOobCode", new OobCodeBody("PASSWORD_RESET", email), AuthWireContext.Default.OobCodeBody, AuthWireContext.Default.EmptyReply, cancellationToken)
            .ConfigureAwait(false);
    }

    public async Task<string?> GetIdTokenAsync(CancellationToken cancellationToken = default)
    {
        if (CurrentUser is not AuthUser user)
        {
            return null;
        }

        try
        {
            return await user.Session.GetAsync(false, cancellationToken).ConfigureAwait(false);
        }
        catch (AuthException e) when (e.ErrorCode is AuthError.NoSignedInUser or AuthError.UserTokenExpired)
        {
            // Both codes mean there is no usable session, which callers see as "no token". Other
            // failures, such as an unreachable network, still throw, so null is not mistaken for a
            // temporary fault.
            return null;
        }
    }

    /// <summary>Drops the session and its refresh timer without notifying: the program is shutting down, not signing out.</summary>
    public void Dispose()
    {
        AuthUser? previous;
        lock (gate)
        {
            previous = current;
            current = null;
        }

        // Ending the session stops its timer. A second Dispose finds no user and does nothing.
        previous?.Session.Dispose();
    }

    /// <summary>Signs <paramref name="user"/> out if it is still the current user (its session ended or the account is gone).</summary>
    internal void EndSession(AuthUser user) => Replace(null, expected: user, anyUser: false);

    private async Task<IAuthUser> AdoptAsync(SignInReply reply, CancellationToken cancellationToken)
    {
        // Checked before the lookup, which needs the ID token. A missing expiry is accepted,
        // because TokenSession then assumes 3600 seconds.
        if (string.IsNullOrEmpty(reply.IdToken) || string.IsNullOrEmpty(reply.RefreshToken))
        {
            throw new AuthException(AuthError.Failure, "The auth service's answer lacks the tokens.");
        }

        // The sign-in answer lacks the photo, providers and verification flag; the account lookup has them.
        var lookup = await Rest.AccountsAsync(
            "lookup", new IdTokenBody(reply.IdToken), AuthWireContext.Default.IdTokenBody, AuthWireContext.Default.LookupReply, cancellationToken)
            .ConfigureAwait(false);
        // A missing list and an empty one both count as no account. Nothing has been installed
        // yet, so a failure up to here leaves the previous user signed in.
        var account = lookup.Users is [var first, ..] ? first : throw new AuthException(AuthError.UserNotFound, "There is no account for this user.");
        var session = new TokenSession(Rest, time, logger, reply.IdToken, reply.RefreshToken, reply.ExpiresIn);
        var user = new AuthUser(this, AuthUser.Profile.From(account), session);
        // The handlers capture this user, so a late event from a replaced session can be told
        // apart from one of the current session. They are attached before the user is published,
        // and the session's timer waits at least 30 seconds, so no background refresh goes
        // unheard.
        session.Changed += () => TokenChanged(user);
        session.Ended += () => EndSession(user);
        Replace(user, expected: null, anyUser: true);
        return user;
    }

    /// <summary>
    /// Swaps the current user under the lock, then disposes the old session and notifies outside
    /// it, so handlers never run while the lock is held. With anyUser false, the swap happens only
    /// if the current user is the expected instance: if A's session ends after B signed in, B stays
    /// and nothing is raised.
    /// </summary>
    private void Replace(AuthUser? next, AuthUser? expected, bool anyUser)
    {
        AuthUser? previous;
        lock (gate)
        {
            if (!anyUser && !ReferenceEquals(current, expected))
            {
                return;
            }

            previous = current;
            current = next;
        }

        previous?.Session.Dispose();
        // Signing out with nobody signed in changes nothing, so it must not notify.
        if (previous is null && next is null)
        {
            return;
        }

        if (next is null)
        {
            LogSignedOut(logger, AppName);
        }

        Raise(StateChanged);
        Raise(IdTokenChanged);
    }

    private void TokenChanged(AuthUser user)
    {
        // A refresh can finish after its user was replaced or signed out; its token is then no
        // longer the app's token and must not be announced.
        if (ReferenceEquals(CurrentUser, user))
        {
            Raise(IdTokenChanged);
        }
    }

    private void Raise(EventHandler? handler)
    {
        if (handler is null)
        {
            return;
        }

        if (events is null)
        {
            handler(this, EventArgs.Empty);
        }
        else
        {
            // Post returns before the handler runs, so a handler reading CurrentUser may already
            // see a later state than the one that raised the event. The delegate was read at raise
            // time, so a subscriber removed meanwhile is still called.
            events.Post(_ => handler(this, EventArgs.Empty), null);
        }
    }

    [LoggerMessage(Level = LogLevel.Debug, Message = "Auth app {AppName}: signed out")]
    private static partial void LogSignedOut(ILogger logger, string appName);
}
