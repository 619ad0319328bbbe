/*
 * Exposes one signed-in account: its profile, its tokens and the requests that change it. Requests
 * go through the owner's REST client with an ID token from Session, and Apply turns update answers
 * into a new Profile. E-mail and password changes and re-authentication run inside
 * Session.ChangeCredentialsAsync, because their answers carry new tokens that must be stored
 * before a refresh may start. Deleting the account and signing out everywhere finish by asking the
 * owner to drop this user.
 */
namespace Pekora.Platform.Auth;

/// <summary>
/// A signed-in account of one <see cref="AuthService"/>. Profile fields are an immutable snapshot swapped as a whole,
/// so a reader on another thread never sees half an update.
/// </summary>
public sealed class AuthUser : IAuthUser
{
    private readonly AuthService owner;
    private volatile Profile profile;

    internal AuthUser(AuthService owner, Profile profile, TokenSession session)
    {
        this.owner = owner;
        this.profile = profile;
        Session = session;
    }

    public string UserId => profile.UserId;

    public string DisplayName => profile.DisplayName;

    public string Email => profile.Email;

    public Uri? PhotoUrl => profile.PhotoUrl;

    public string PhoneNumber => profile.PhoneNumber;

    public bool IsAnonymous => profile.IsAnonymous;

    public bool IsEmailVerified => profile.IsEmailVerified;

    public IReadOnlyList<UserInfo> ProviderData => profile.Providers;

    internal TokenSession Session { get; }

    public Task<string> TokenAsync(bool forceRefresh, CancellationToken cancellationToken = default) =>
        Session.GetAsync(forceRefresh, cancellationToken);

    public async Task UpdateUserProfileAsync(UserProfile profile, CancellationToken cancellationToken = default)
    {
        // The parameter hides the field of the same name here; the stored snapshot changes only
        // through Apply.
        ArgumentNullException.ThrowIfNull(profile);
        var token = await Session.GetAsync(false, cancellationToken).ConfigureAwait(false);
        // Null and empty names differ: null sends nothing about the name, while "" omits
        // displayName and sends deleteAttribute with DISPLAY_NAME. A null photo is simply omitted.
        var removeName = profile.DisplayName is { Length: 0 };
        var body = new UpdateBody(
            token, removeName ? null : profile.DisplayName, profile.PhotoUrl?.AbsoluteUri, null, null, removeName ? ["DISPLAY_NAME"] : null, false);
        var reply = await owner.Rest.AccountsAsync("update", body, AuthWireContext.Default.UpdateBody, AuthWireContext.Default.UpdateReply, cancellationToken)
            .ConfigureAwait(false);
        Apply(reply);
    }

    public Task UpdateEmailAsync(string email, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(email);
        // The body is built by a callback because the ID token is known only once the session's
        // gate is held and the token is fresh.
        return ChangeAsync(token => new UpdateBody(token, null, null, email, null, null, true), cancellationToken);
    }

    public Task UpdatePasswordAsync(string password, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(password);
        return ChangeAsync(token => new UpdateBody(token, null, null, null, password, null, true), cancellationToken);
    }

    public Task ReauthenticateAsync(AuthCredential credential, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(credential);
        // The supplied ID token is ignored, since the credential itself proves the identity. The
        // session still obtains a valid one first, so a signed-out or ended session fails before
        // the password is sent.
        return Session.ChangeCredentialsAsync(
            async _ =>
            {
                var reply = await owner.Rest.AccountsAsync(
                    "signInWithPassword", new SignInBody(credential.Email, credential.Password, true),
                    AuthWireContext.Default.SignInBody, AuthWireContext.Default.SignInReply, cancellationToken).ConfigureAwait(false);
                // Must come before Session.Replace, or this user would go on with another
                // account's tokens while still showing its own profile.
                if (!string.Equals(reply.LocalId, UserId, StringComparison.Ordinal))
                {
                    throw new AuthException(AuthError.UserMismatch, "The credential belongs to another account.");
                }

                Session.Replace(reply.IdToken, reply.RefreshToken, reply.ExpiresIn);
            },
            cancellationToken);
    }

    public async Task DeleteAsync(CancellationToken cancellationToken = default)
    {
        var token = await Session.GetAsync(false, cancellationToken).ConfigureAwait(false);
        await owner.Rest.AccountsAsync("delete", new IdTokenBody(token), AuthWireContext.Default.IdTokenBody, AuthWireContext.Default.EmptyReply, cancellationToken)
            .ConfigureAwait(false);
        // Reached only if the request succeeded; a failure throws earlier and leaves the user
        // signed in. The owner ignores the call if another user has become current.
        owner.EndSession(this);
    }

    public async Task SignOutAllSessionsAsync(CancellationToken cancellationToken = default)
    {
        var token = await Session.GetAsync(false, cancellationToken).ConfigureAwait(false);
        await owner.Rest.AccountsAsync(
            "revokeRefreshTokens", new IdTokenBody(token), AuthWireContext.Default.IdTokenBody, AuthWireContext.Default.EmptyReply, cancellationToken)
            .ConfigureAwait(false);
        owner.EndSession(this);
    }

    public override string ToString() => "AuthUser(" + UserId + ")";

    /// <summary>
    /// Shared path of the e-mail and password changes. Session.Replace throws when the answer lacks
    /// tokens, so a body passed here has to ask for them with ReturnSecureToken set to true.
    /// </summary>
    private Task ChangeAsync(Func<string, UpdateBody> body, CancellationToken cancellationToken) =>
        Session.ChangeCredentialsAsync(
            async token =>
            {
                var reply = await owner.Rest.AccountsAsync("update", body(token), AuthWireContext.Default.UpdateBody, AuthWireContext.Default.UpdateReply, cancellationToken)
                    .ConfigureAwait(false);
                // Applied before the tokens are replaced, because that replacement raises the
                // token event and its handlers should already see the new profile.
                Apply(reply);

                // The server ended every session of the account, this one's refresh token included, and sent new tokens.
                Session.Replace(reply.IdToken, reply.RefreshToken, reply.ExpiresIn);
            },
            cancellationToken);

    /// <summary>
    /// The update answer has no phone number, so that is carried over along with the user id.
    /// Everything else is taken from the answer, and a field missing there becomes empty instead of
    /// keeping its old value.
    /// </summary>
    private void Apply(UpdateReply reply) =>
        profile = Profile.From(UserId, reply.Email, reply.DisplayName, reply.PhotoUrl, profile.PhoneNumber, reply.EmailVerified, reply.ProviderUserInfo);

    /// <summary>The account's fields as the server last reported them.</summary>
    internal sealed record Profile(
        string UserId, string DisplayName, string Email, Uri? PhotoUrl, string PhoneNumber, bool IsAnonymous, bool IsEmailVerified, IReadOnlyList<UserInfo> Providers)
    {
        public static Profile From(UserReply user) =>
            From(user.LocalId ?? "", user.Email, user.DisplayName, user.PhotoUrl, user.PhoneNumber ?? "", user.EmailVerified, user.ProviderUserInfo);

        public static Profile From(
            string uid, string? email, string? displayName, string? photoUrl, string phoneNumber, bool emailVerified, ProviderReply[]? providers)
        {
            // Entries without a provider id are dropped. The entry's own id is the raw id, else
            // its e-mail, else the account's id, so it is never null.
            var entries = (providers ?? [])
                .Where(p => !string.IsNullOrEmpty(p.ProviderId))
                .Select(p => new UserInfo(p.RawId ?? p.Email ?? uid, p.ProviderId!, p.DisplayName ?? "", p.Email ?? "", PhotoOf(p.PhotoUrl)))
                .ToList();

            // An anonymous account has no provider of its own on the wire; it is listed as "anonymous" here.
            var anonymous = entries.Count == 0 && string.IsNullOrEmpty(email);
            // Both conditions count: an account with an e-mail but no providers is not anonymous
            // and keeps an empty provider list.
            if (anonymous)
            {
                entries.Add(new UserInfo(uid, "anonymous", "", "", null));
            }

            return new Profile(uid, displayName ?? "", email ?? "", PhotoOf(photoUrl), phoneNumber, anonymous, emailVerified, entries);
        }

        private static Uri? PhotoOf(string? address) =>
            Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? uri : null;
    }
}
