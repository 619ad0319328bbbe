using System.Text.Json.Serialization;

namespace Pekora.Server.Auth;

internal sealed record SignUpRequest(string? Email, string? Password, string? DisplayName, bool? ReturnSecureToken);

internal sealed record SignInRequest(string? Email, string? Password, bool? ReturnSecureToken);

internal sealed record OobCodeRequest(string? RequestType, string? Email);

internal sealed record ResetPasswordRequest(string? OobCode, string? NewPassword);

internal sealed record IdTokenRequest(string? IdToken);

internal sealed record UpdateRequest(
    string? IdToken, string? DisplayName, string? PhotoUrl, string? Email, string? Password, string[]? DeleteAttribute, bool? ReturnSecureToken);

internal sealed record TokenRequest(
    [property: JsonPropertyName("grant_type")] string? GrantType,
    [property: JsonPropertyName("refresh_token")] string? RefreshToken);

internal sealed record SignUpResponse(string Kind, string IdToken, string Email, string RefreshToken, string ExpiresIn, string LocalId);

internal sealed record SignInResponse(
    string Kind, string LocalId, string Email, string DisplayName, string IdToken, bool Registered, string RefreshToken, string ExpiresIn);

internal sealed record EmailResponse(string Kind, string Email);

internal sealed record ResetPasswordResponse(string Kind, string Email, string RequestType);

internal sealed record ProviderUserInfo(string ProviderId, string FederatedId, string RawId, string Email, string? DisplayName, string? PhotoUrl);

internal sealed record UserRecord(
    string LocalId,
    string? Email,
    string? DisplayName,
    string? PhotoUrl,
    bool EmailVerified,
    ProviderUserInfo[] ProviderUserInfo,
    bool Disabled,
    string CreatedAt,
    string LastLoginAt,
    string ValidSince);

internal sealed record LookupResponse(string Kind, UserRecord[] Users);

internal sealed record UpdateResponse(
    string Kind,
    string LocalId,
    string? Email,
    string? DisplayName,
    string? PhotoUrl,
    ProviderUserInfo[] ProviderUserInfo,
    bool EmailVerified,
    string? IdToken,
    string? RefreshToken,
    string? ExpiresIn);

internal sealed record DeleteResponse(string Kind);

internal sealed record TokenResponse(
    [property: JsonPropertyName("expires_in")] string ExpiresIn,
    [property: JsonPropertyName("token_type")] string TokenType,
    [property: JsonPropertyName("refresh_token")] string RefreshToken,
    [property: JsonPropertyName("id_token")] string IdToken,
    [property: JsonPropertyName("access_token")] string AccessToken,
    [property: JsonPropertyName("user_id")] string UserId,
    [property: JsonPropertyName("project_id")] string ProjectId);

internal sealed record ErrorDetail(string Message, string Domain, string Reason);

internal sealed record ErrorBody(int Code, string Message, ErrorDetail[] Errors);

internal sealed record ErrorEnvelope(ErrorBody Error);

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    PropertyNameCaseInsensitive = false,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(SignUpRequest))]
[JsonSerializable(typeof(SignInRequest))]
[JsonSerializable(typeof(OobCodeRequest))]
[JsonSerializable(typeof(ResetPasswordRequest))]
[JsonSerializable(typeof(IdTokenRequest))]
[JsonSerializable(typeof(UpdateRequest))]
[JsonSerializable(typeof(TokenRequest))]
[JsonSerializable(typeof(SignUpResponse))]
[JsonSerializable(typeof(SignInResponse))]
[JsonSerializable(typeof(EmailResponse))]
[JsonSerializable(typeof(ResetPasswordResponse))]
[JsonSerializable(typeof(LookupResponse))]
[JsonSerializable(typeof(UpdateResponse))]
[JsonSerializable(typeof(DeleteResponse))]
[JsonSerializable(typeof(TokenResponse))]
[JsonSerializable(typeof(ErrorEnvelope))]
internal sealed partial class AuthJsonContext : JsonSerializerContext;
