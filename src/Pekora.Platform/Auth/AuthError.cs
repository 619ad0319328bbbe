namespace Pekora.Platform.Auth;

/// <summary>What went wrong with an auth request, in terms the application can act on.</summary>
public enum AuthError
{
    /// <summary>A failure with no more specific code (an unexpected answer, a server fault).</summary>
    Failure = 1,

    /// <summary>The password does not match, or (with e-mail enumeration protection) the e-mail or password is wrong.</summary>
    WrongPassword,

    /// <summary>The new password is shorter than the server accepts.</summary>
    WeakPassword,

    UserNotFound,
    EmailAlreadyInUse,
    InvalidEmail,
    MissingEmail,
    MissingPassword,
    TooManyRequests,
    UserDisabled,
    OperationNotAllowed,

    /// <summary>An e-mail or password change or a deletion needs a fresh sign-in (re-authentication) first.</summary>
    RequiresRecentLogin,

    InvalidUserToken,

    /// <summary>The session ended on the server (password changed elsewhere, signed out everywhere, account gone).</summary>
    UserTokenExpired,

    InvalidActionCode,
    ExpiredActionCode,
    InvalidPhotoUrl,
    InvalidDisplayName,
    InvalidApiKey,
    NetworkRequestFailed,
    NoSignedInUser,

    /// <summary>A re-authentication signed in as another account than the user's.</summary>
    UserMismatch,
}

/// <summary>An auth request refused or failed. <see cref="ServerCode"/> is the service's own code when it sent one.</summary>
public sealed class AuthException : Exception
{
    public AuthException(AuthError errorCode, string message, string? serverCode = null, Exception? innerException = null)
        : base(message, innerException)
    {
        ErrorCode = errorCode;
        ServerCode = serverCode;
    }

    public AuthError ErrorCode { get; }

    public string? ServerCode { get; }

    /// <summary>Maps a service code (the part of <c>error.message</c> before the first space or colon).</summary>
    internal static AuthException FromServer(string code) => code switch
    {
        "INVALID_PASSWORD" or "INVALID_LOGIN_CREDENTIALS" => new(AuthError.WrongPassword, "The e-mail address or password is wrong.", code),
        "WEAK_PASSWORD" => new(AuthError.WeakPassword, "The password is too weak.", code),
        "EMAIL_NOT_FOUND" or "USER_NOT_FOUND" => new(AuthError.UserNotFound, "There is no account for this user.", code),
        "EMAIL_EXISTS" => new(AuthError.EmailAlreadyInUse, "The e-mail address is already in use by another account.", code),
        "INVALID_EMAIL" => new(AuthError.InvalidEmail, "The e-mail address is badly formatted.", code),
        "MISSING_EMAIL" => new(AuthError.MissingEmail, "An e-mail address must be given.", code),
        "MISSING_PASSWORD" => new(AuthError.MissingPassword, "A password must be given.", code),
        "TOO_MANY_ATTEMPTS_TRY_LATER" => new(AuthError.TooManyRequests, "Too many attempts; try again later.", code),
        "USER_DISABLED" => new(AuthError.UserDisabled, "The account has been disabled.", code),
        "OPERATION_NOT_ALLOWED" => new(AuthError.OperationNotAllowed, "This kind of sign-in is not enabled on the server.", code),
        "CREDENTIAL_TOO_OLD_LOGIN_AGAIN" => new(AuthError.RequiresRecentLogin, "This change needs a recent sign-in; sign in again first.", code),
        "INVALID_ID_TOKEN" or "INVALID_REFRESH_TOKEN" or "MISSING_REFRESH_TOKEN" or "INVALID_GRANT_TYPE"
            => new(AuthError.InvalidUserToken, "The session's credential is not valid.", code),
        "TOKEN_EXPIRED" => new(AuthError.UserTokenExpired, "The session has ended; sign in again.", code),
        "INVALID_OOB_CODE" => new(AuthError.InvalidActionCode, "The reset code is not valid or was already used.", code),
        "EXPIRED_OOB_CODE" => new(AuthError.ExpiredActionCode, "The reset code has expired.", code),
        "INVALID_PHOTO_URL" => new(AuthError.InvalidPhotoUrl, "The photo address is not a web address.", code),
        "INVALID_DISPLAY_NAME" => new(AuthError.InvalidDisplayName, "The display name is not valid.", code),
        "API_KEY_INVALID" => new(AuthError.InvalidApiKey, "The API key is not valid for this server.", code),
        _ => new(AuthError.Failure, "The auth service refused the request (" + code + ").", code),
    };
}
