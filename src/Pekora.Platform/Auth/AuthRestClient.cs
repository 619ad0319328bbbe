/*
 * Posts auth requests over HTTP and turns the answers into typed replies or exceptions.
 * AccountsAsync sends JSON to the identity address and RefreshAsync sends a form to the token
 * address; both append the API key query and pass their content to SendAsync, which disposes it.
 * SendAsync tells transport trouble, error statuses and unreadable bodies apart and reports them
 * as AuthException. No tokens are kept here: callers pass them in and store what comes back.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Pekora.Platform.Auth;

/// <summary>The HTTP side of one app: JSON to <c>accounts:*</c>, forms to <c>token</c>, service errors turned into <see cref="AuthException"/>.</summary>
internal sealed class AuthRestClient(HttpClient http, AuthAppOptions options)
{
    /// <summary>
    /// Both addresses are checked while the client is constructed, so a missing one fails there and
    /// not at the first request.
    /// </summary>
    private readonly Uri identity = options.IdentityBaseAddress ?? throw new ArgumentException("The identity base address is not set.", nameof(options));
    private readonly Uri token = options.TokenBaseAddress ?? throw new ArgumentException("The token base address is not set.", nameof(options));

    public Task<TReply> AccountsAsync<TBody, TReply>(string method, TBody body, JsonTypeInfo<TBody> bodyType, JsonTypeInfo<TReply> replyType, CancellationToken cancellationToken)
    {
        var content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(body, bodyType));
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        // "./" keeps "accounts:" from being read as a URI scheme.
        return SendAsync(new Uri(identity, "./accounts:" + method + KeyQuery()), content, replyType, cancellationToken);
    }

    public Task<RefreshReply> RefreshAsync(string refreshToken, CancellationToken cancellationToken)
    {
        var content = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "refresh_token",
            ["refresh_token"] = refreshToken,
        });
        // The relative part replaces whatever follows the last slash of the base: "/v1/" gives
        // "/v1/token", but "/v1" gives "/token".
        return SendAsync(new Uri(token, "token" + KeyQuery()), content, AuthWireContext.Default.RefreshReply, cancellationToken);
    }

    private string KeyQuery() => string.IsNullOrEmpty(options.ApiKey) ? "" : "?key=" + Uri.EscapeDataString(options.ApiKey);

    private async Task<TReply> SendAsync<TReply>(Uri address, HttpContent content, JsonTypeInfo<TReply> replyType, CancellationToken cancellationToken)
    {
        HttpResponseMessage response;
        try
        {
            response = await http.PostAsync(address, content, cancellationToken).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            throw new AuthException(AuthError.NetworkRequestFailed, "The auth service could not be reached.", null, e);
        }
        catch (TaskCanceledException e) when (!cancellationToken.IsCancellationRequested)
        {
            // HttpClient reports its own timeout as a cancellation too. The filter translates only
            // that case; a cancellation requested by the caller passes through unchanged.
            throw new AuthException(AuthError.NetworkRequestFailed, "The auth service did not answer in time.", null, e);
        }
        finally
        {
            content.Dispose();
        }

        using (response)
        {
            byte[] bytes;
            try
            {
                bytes = await response.Content.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
            }
            catch (HttpRequestException e)
            {
                throw new AuthException(AuthError.NetworkRequestFailed, "The auth service's answer was cut off.", null, e);
            }

            if (!response.IsSuccessStatusCode)
            {
                throw ErrorOf(bytes, (int)response.StatusCode);
            }

            try
            {
                // A body holding the JSON literal null deserializes to null, so it is reported
                // like malformed JSON and callers never get a null reply.
                return JsonSerializer.Deserialize(bytes, replyType) ?? throw Unexpected((int)response.StatusCode);
            }
            catch (JsonException)
            {
                throw Unexpected((int)response.StatusCode);
            }
        }
    }

    private static AuthException ErrorOf(byte[] body, int status)
    {
        try
        {
            var message = JsonSerializer.Deserialize(body, AuthWireContext.Default.ErrorReply)?.Error?.Message;
            if (!string.IsNullOrEmpty(message))
            {
                // "CODE" or "CODE : explanation"
                var end = message.IndexOfAny([' ', ':']);
                // For "WEAK_PASSWORD : too short" the first separator is the space at index 13,
                // which leaves "WEAK_PASSWORD". A message without a separator is used whole.
                return AuthException.FromServer(end < 0 ? message : message[..end]);
            }
        }
        catch (JsonException)
        {
        }

        // Reached when the error body is not JSON or carries no message, so the HTTP status is all
        // that can be reported.
        return Unexpected(status);
    }

    private static AuthException Unexpected(int status) =>
        new(AuthError.Failure, "The auth service gave an unexpected answer (HTTP " + status.ToString(System.Globalization.CultureInfo.InvariantCulture) + ").");
}
