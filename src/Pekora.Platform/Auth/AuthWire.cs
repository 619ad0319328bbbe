/*
 * Defines the JSON shapes of the auth requests and replies, with the source-generated context that
 * supplies their type information. Names are camel-cased, so ReturnSecureToken travels as
 * returnSecureToken, and null properties are not written, so a null in a request body means "not
 * sent". A field missing from a reply arrives as null or false, which the reading code has to
 * handle. A new body or reply passed to AuthRestClient needs its own JsonSerializable entry.
 */
using System.Text.Json.Serialization;

namespace Pekora.Platform.Auth;

internal sealed record SignUpBody(string? Email, string? Password, bool ReturnSecureToken);

internal sealed record SignInBody(string Email, string Password, bool ReturnSecureToken);

internal sealed record OobCodeBody(string RequestType, string Email);

internal sealed record IdTokenBody(string IdToken);

/// <summary>
/// Since nulls are not written, a field cannot be cleared by setting it to null; DeleteAttribute
/// names the fields to remove instead.
/// </summary>
internal sealed record UpdateBody(
    string IdToken, string? DisplayName, string? PhotoUrl, string? Email, string? Password, string[]? DeleteAttribute, bool ReturnSecureToken);

/// <summary>The answer of signUp and signInWithPassword.</summary>
internal sealed record SignInReply(string? LocalId, string? Email, string? DisplayName, string? IdToken, string? RefreshToken, string? ExpiresIn);

internal sealed record ProviderReply(string? ProviderId, string? RawId, string? Email, string? DisplayName, string? PhotoUrl);

internal sealed record UserReply(
    string? LocalId, string? Email, string? DisplayName, string? PhotoUrl, string? PhoneNumber, bool EmailVerified, ProviderReply[]? ProviderUserInfo);

internal sealed record LookupReply(UserReply[]? Users);

internal sealed record UpdateReply(
    string? LocalId, string? Email, string? DisplayName, string? PhotoUrl, bool EmailVerified, ProviderReply[]? ProviderUserInfo,
    string? IdToken, string? RefreshToken, string? ExpiresIn);

/// <summary>
/// These names are snake case, which the camel-case policy would not match, so each is spelled out.
/// </summary>
internal sealed record RefreshReply(
    [property: JsonPropertyName("id_token")] string? IdToken,
    [property: JsonPropertyName("refresh_token")] string? RefreshToken,
    [property: JsonPropertyName("expires_in")] string? ExpiresIn,
    [property: JsonPropertyName("user_id")] string? UserId);

internal sealed record ErrorReply(ErrorReplyBody? Error);

internal sealed record ErrorReplyBody(int Code, string? Message);

internal sealed record EmptyReply;

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(SignUpBody))]
[JsonSerializable(typeof(SignInBody))]
[JsonSerializable(typeof(OobCodeBody))]
[JsonSerializable(typeof(IdTokenBody))]
[JsonSerializable(typeof(UpdateBody))]
[JsonSerializable(typeof(SignInReply))]
[JsonSerializable(typeof(LookupReply))]
[JsonSerializable(typeof(UpdateReply))]
[JsonSerializable(typeof(RefreshReply))]
[JsonSerializable(typeof(ErrorReply))]
[JsonSerializable(typeof(EmptyReply))]
internal sealed partial class AuthWireContext : JsonSerializerContext;
