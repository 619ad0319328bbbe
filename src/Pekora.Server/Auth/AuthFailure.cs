namespace Pekora.Server.Auth;

/// <summary>
/// A refusal the client is meant to tell apart: answered as HTTP 400 with the code in <c>error.message</c>
/// (<c>CODE</c> or <c>CODE : text</c>).
/// </summary>
internal sealed class AuthFailure(string code, string? text = null) : Exception(text is null ? code : code + " : " + text)
{
    public string Code { get; } = code;
}

/// <summary>The codes clients match on.</summary>
internal static class AuthCodes
{
    public const string EmailExists = "EMAIL_EXISTS";
    public const string EmailNotFound = "EMAIL_NOT_FOUND";
    public const string InvalidPassword = "INVALID_PASSWORD";
    public const string InvalidLoginCredentials = "INVALID_LOGIN_CREDENTIALS";
    public const string InvalidEmail = "INVALID_EMAIL";
    public const string MissingEmail = "MISSING_EMAIL";
    public const string MissingPassword = "MISSING_PASSWORD";
    public const string WeakPassword = "WEAK_PASSWORD";
    public const string OperationNotAllowed = "OPERATION_NOT_ALLOWED";
    public const string TooManyAttempts = "TOO_MANY_ATTEMPTS_TRY_LATER";
    public const string InvalidIdToken = "INVALID_ID_TOKEN";
    public const string TokenExpired = "TOKEN_EXPIRED";
    public const string UserNotFound = "USER_NOT_FOUND";
    public const string CredentialTooOld = "CREDENTIAL_TOO_OLD_LOGIN_AGAIN";
    public const string InvalidOobCode = "INVALID_OOB_CODE";
    public const string ExpiredOobCode = "EXPIRED_OOB_CODE";
    public const string InvalidRequestType = "INVALID_REQ_TYPE";
    public const string InvalidRefreshToken = "INVALID_REFRESH_TOKEN";
    public const string InvalidGrantType = "INVALID_GRANT_TYPE";
    public const string MissingRefreshToken = "MISSING_REFRESH_TOKEN";
    public const string InvalidPhotoUrl = "INVALID_PHOTO_URL";
    public const string InvalidDisplayName = "INVALID_DISPLAY_NAME";
    public const string InvalidJson = "INVALID_JSON";
    public const string ApiKeyInvalid = "API_KEY_INVALID";

    public static AuthFailure TooMany() => new(TooManyAttempts, "Too many unsuccessful login attempts. Please try again later.");

    // The same code (clients treat it alike), with what was counted: these budgets count successes too.
    public static AuthFailure TooManySignIns() => new(TooManyAttempts, "Too many sign-ins from this address. Please try again in a minute.");

    public static AuthFailure TooManySignUps() => new(TooManyAttempts, "Too many new accounts from this address. Please try again later.");

    public static AuthFailure Weak(int minLength) => new(WeakPassword, $"Password should be at least {minLength} characters");
}
