namespace Pekora.Platform.Auth;

/// <summary>
/// The auth service of one backend app: who is signed in, and the ways to sign in and out. Tasks complete on whatever
/// thread the answer arrives (an awaiting caller resumes on its own context); notifications go to the synchronization
/// context given to <see cref="AuthApps"/>. Tokens live in memory only.
/// </summary>
public interface IAuthService
{
    /// <summary>The backend app's name; <see cref="AuthApps.DefaultAppName"/> for the default instance.</summary>
    string AppName { get; }

    /// <summary>The signed-in user, or null.</summary>
    IAuthUser? CurrentUser { get; }

    /// <summary>Raised after a user signed in or out (also when one account replaced another).</summary>
    event EventHandler? StateChanged;

    /// <summary>Raised after the ID token changed: sign-in, sign-out, refresh, or a credential change.</summary>
    event EventHandler? IdTokenChanged;

    Task<IAuthUser> SignInWithEmailAndPasswordAsync(string email, string password, CancellationToken cancellationToken = default);

    Task<IAuthUser> SignInWithCredentialAsync(AuthCredential credential, CancellationToken cancellationToken = default);

    Task<IAuthUser> SignInAnonymouslyAsync(CancellationToken cancellationToken = default);

    /// <summary>Creates an e-mail account and signs it in.</summary>
    Task<IAuthUser> CreateUserWithEmailAndPasswordAsync(string email, string password, CancellationToken cancellationToken = default);

    /// <summary>Forgets the user and its tokens on this device.</summary>
    void SignOut();

    Task SendPasswordResetEmailAsync(string email, CancellationToken cancellationToken = default);

    /// <summary>
    /// The current user's ID token, refreshed when it is close to expiry; null when nobody is signed in or the session
    /// ended on the server. This is what the database client attaches to its requests.
    /// </summary>
    Task<string?> GetIdTokenAsync(CancellationToken cancellationToken = default);
}

/// <summary>A signed-in account and what can be done with it.</summary>
public interface IAuthUser
{
    string UserId { get; }

    /// <summary>"" when none is set.</summary>
    string DisplayName { get; }

    /// <summary>"" for an anonymous account.</summary>
    string Email { get; }

    Uri? PhotoUrl { get; }

    /// <summary>"" (phone sign-in does not exist here).</summary>
    string PhoneNumber { get; }

    bool IsAnonymous { get; }

    bool IsEmailVerified { get; }

    /// <summary>One entry per sign-in provider: "password" for an e-mail account, "anonymous" for an anonymous one.</summary>
    IReadOnlyList<UserInfo> ProviderData { get; }

    Task UpdateUserProfileAsync(UserProfile profile, CancellationToken cancellationToken = default);

    /// <summary>Needs a recent sign-in (<see cref="ReauthenticateAsync"/>); ends the account's other sessions.</summary>
    Task UpdateEmailAsync(string email, CancellationToken cancellationToken = default);

    /// <summary>Needs a recent sign-in (<see cref="ReauthenticateAsync"/>); ends the account's other sessions.</summary>
    Task UpdatePasswordAsync(string password, CancellationToken cancellationToken = default);

    /// <summary>Proves the credential again, which renews the sign-in time that e-mail and password changes require.</summary>
    Task ReauthenticateAsync(AuthCredential credential, CancellationToken cancellationToken = default);

    /// <summary>The ID token; refreshed first when <paramref name="forceRefresh"/> or when it is close to expiry.</summary>
    Task<string> TokenAsync(bool forceRefresh, CancellationToken cancellationToken = default);

    /// <summary>Deletes the account (needs a recent sign-in) and signs it out.</summary>
    Task DeleteAsync(CancellationToken cancellationToken = default);

    /// <summary>Ends every session of the account on every device, then signs out here.</summary>
    Task SignOutAllSessionsAsync(CancellationToken cancellationToken = default);
}
