using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http.Features;

namespace Pekora.Server.Auth;

/// <summary>The auth routes: the identity-toolkit and secure-token REST shape, and the reset page.</summary>
public static class AuthEndpoints
{
    private const long MaxBodyBytes = 64 * 1024;

    public static IEndpointRouteBuilder MapAuthEndpoints(this IEndpointRouteBuilder endpoints)
    {
        var identity = endpoints.MapGroup("/identitytoolkit.googleapis.com/v1");
        identity.MapPost("/accounts:signUp", (HttpContext c, AccountService a) =>
            Handle(c, AuthJsonContext.Default.SignUpRequest, AuthJsonContext.Default.SignUpResponse, r => a.SignUpAsync(r, ResetPage.Address(c), c.RequestAborted)));
        identity.MapPost("/accounts:signInWithPassword", (HttpContext c, AccountService a) =>
            Handle(c, AuthJsonContext.Default.SignInRequest, AuthJsonContext.Default.SignInResponse, r => a.SignInAsync(r, ResetPage.Address(c), c.RequestAborted)));
        identity.MapPost("/accounts:lookup", (HttpContext c, AccountService a) =>
            Handle(c, AuthJsonContext.Default.IdTokenRequest, AuthJsonContext.Default.LookupResponse, r => Task.FromResult(a.Lookup(r))));
        identity.MapPost("/accounts:update", (HttpContext c, AccountService a) =>
            Handle(c, AuthJsonContext.Default.UpdateRequest, AuthJsonContext.Default.UpdateResponse, r => a.UpdateAsync(r, c.RequestAborted)));
        identity.MapPost("/accounts:delete", (HttpContext c, AccountService a) =>
            Handle(c, AuthJsonContext.Default.IdTokenRequest, AuthJsonContext.Default.DeleteResponse, r => a.DeleteAsync(r, c.RequestAborted)));
        identity.MapPost("/accounts:revokeRefreshTokens", (HttpContext c, AccountService a) =>
            Handle(c, AuthJsonContext.Default.IdTokenRequest, AuthJsonContext.Default.DeleteResponse, r => Task.FromResult(a.RevokeSessions(r))));
        identity.MapPost("/accounts:sendOobCode", (HttpContext c, PasswordResetService s) =>
            Handle(c, AuthJsonContext.Default.OobCodeRequest, AuthJsonContext.Default.EmailResponse, r => Task.FromResult(s.RequestReset(r, ResetPage.Address(c)))));
        identity.MapPost("/accounts:resetPassword", (HttpContext c, PasswordResetService s) =>
            Handle(c, AuthJsonContext.Default.ResetPasswordRequest, AuthJsonContext.Default.ResetPasswordResponse, r => ResetAsync(c, s, r)));

        endpoints.MapPost("/securetoken.googleapis.com/v1/token", (HttpContext c, AccountService a) =>
            Handle(c, AuthJsonContext.Default.TokenRequest, AuthJsonContext.Default.TokenResponse, r => Task.FromResult(a.Refresh(r)), acceptsForm: true));

        endpoints.MapGet(ResetMailWorker.ResetPagePath, (HttpContext c, PasswordResetService s) => ResetPage.Show(c, s));
        endpoints.MapPost(ResetMailWorker.ResetPagePath, (HttpContext c, PasswordResetService s) => ResetPage.ApplyAsync(c, s));
        return endpoints;
    }

    private static async Task<ResetPasswordResponse> ResetAsync(HttpContext context, PasswordResetService resets, ResetPasswordRequest request)
    {
        var address = ResetPage.Address(context);
        var email = request.NewPassword is null
            ? resets.CheckCode(request.OobCode, address)
            : await resets.ApplyCodeAsync(request.OobCode, request.NewPassword, address, context.RequestAborted).ConfigureAwait(false);
        return new ResetPasswordResponse("identitytoolkit#ResetPasswordResponse", email, "PASSWORD_RESET");
    }

    private static async Task Handle<TRequest, TResponse>(
        HttpContext context, JsonTypeInfo<TRequest> requestType, JsonTypeInfo<TResponse> responseType, Func<TRequest, Task<TResponse>> operation, bool acceptsForm = false)
        where TRequest : class
    {
        var response = context.Response;
        response.Headers.CacheControl = "no-store";
        try
        {
            CheckApiKey(context);
            var request = await ReadAsync(context, requestType, acceptsForm).ConfigureAwait(false);
            var result = await operation(request).ConfigureAwait(false);
            response.StatusCode = StatusCodes.Status200OK;
            response.ContentType = "application/json; charset=utf-8";
            await JsonSerializer.SerializeAsync(response.Body, result, responseType, context.RequestAborted).ConfigureAwait(false);
        }
        catch (AuthFailure failure)
        {
            await WriteErrorAsync(context, StatusCodes.Status400BadRequest, failure.Message).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            await WriteErrorAsync(context, e.StatusCode, "PAYLOAD_TOO_LARGE").ConfigureAwait(false);
        }
        catch (BadHttpRequestException e)
        {
            // A body that arrived too slowly or broke off: the client's doing, worth a debug line, not a stack trace.
            Hosting.RequestFaults.LogBadBody(context, e);
            await WriteErrorAsync(context, e.StatusCode, "INVALID_REQUEST").ConfigureAwait(false);
        }
        catch (Exception e) when (Hosting.RequestFaults.IsClientGone(context, e))
        {
            Hosting.RequestFaults.LogClientGone(context);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException || (e is InvalidOperationException && e.Source == "Npgsql"))
        {
            Hosting.RequestFaults.LogStorageFault(context, e);
            if (!response.HasStarted)
            {
                await WriteErrorAsync(context, StatusCodes.Status503ServiceUnavailable, "UNAVAILABLE : The account store cannot be used right now.").ConfigureAwait(false);
            }
        }
    }

    private static async Task<TRequest> ReadAsync<TRequest>(HttpContext context, JsonTypeInfo<TRequest> type, bool acceptsForm)
        where TRequest : class
    {
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = MaxBodyBytes;
        }

        if (acceptsForm && context.Request.HasFormContentType)
        {
            var form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
            return (TRequest)(object)new TokenRequest(form["grant_type"].FirstOrDefault(), form["refresh_token"].FirstOrDefault());
        }

        try
        {
            return await JsonSerializer.DeserializeAsync(context.Request.Body, type, context.RequestAborted).ConfigureAwait(false)
                ?? throw new AuthFailure(AuthCodes.InvalidJson);
        }
        catch (JsonException)
        {
            throw new AuthFailure(AuthCodes.InvalidJson, "Invalid JSON payload received.");
        }
    }

    private static void CheckApiKey(HttpContext context)
    {
        var expected = context.RequestServices.GetRequiredService<AuthOptions>().ApiKey;
        if (expected is null)
        {
            return;
        }

        var given = context.Request.Query["key"].ToString();
        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(expected)))
        {
            throw new AuthFailure(AuthCodes.ApiKeyInvalid, "API key not valid. Please pass a valid API key.");
        }
    }

    private static Task WriteErrorAsync(HttpContext context, int status, string message)
    {
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = "application/json; charset=utf-8";
        var body = new ErrorEnvelope(new ErrorBody(status, message, [new ErrorDetail(message, "global", "invalid")]));
        return JsonSerializer.SerializeAsync(response.Body, body, AuthJsonContext.Default.ErrorEnvelope, context.RequestAborted);
    }
}
