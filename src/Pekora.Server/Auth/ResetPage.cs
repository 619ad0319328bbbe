using System.Text.Encodings.Web;
using System.Text.Unicode;

namespace Pekora.Server.Auth;

/// <summary>The small page a reset mail links to: a form for the new password that applies the code. Turkish, no script.</summary>
internal static class ResetPage
{
    // Turkish letters stay as they are; only markup characters are escaped.
    internal static readonly HtmlEncoder Html = HtmlEncoder.Create(UnicodeRanges.All);

    public static IResult Show(HttpContext context, PasswordResetService resets)
    {
        if (!string.Equals(context.Request.Query["mode"].ToString(), "resetPassword", StringComparison.Ordinal))
        {
            return Page(StatusCodes.Status400BadRequest, Message(Explain(AuthCodes.InvalidOobCode)));
        }

        var code = context.Request.Query["oobCode"].ToString();
        try
        {
            return Page(StatusCodes.Status200OK, Form(resets.CheckCode(code, Address(context)), code, null));
        }
        catch (AuthFailure failure)
        {
            return Page(StatusCodes.Status400BadRequest, Message(Explain(failure.Code)));
        }
    }

    private const long MaxFormBytes = 16 * 1024;

    public static async Task<IResult> ApplyAsync(HttpContext context, PasswordResetService resets)
    {
        if (!context.Request.HasFormContentType)
        {
            return Page(StatusCodes.Status400BadRequest, Message(Explain(AuthCodes.InvalidOobCode)));
        }

        // The form holds a code and two passwords; anything larger is refused before it is read.
        if (context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = MaxFormBytes;
        }
        IFormCollection form;
        try
        {
            form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return Page(StatusCodes.Status413PayloadTooLarge, Message("Gönderilen form çok büyük."));
        }
        var code = form["oobCode"].ToString();
        var password = form["newPassword"].ToString();
        try
        {
            var email = resets.CheckCode(code, Address(context));
            if (!string.Equals(password, form["newPasswordAgain"].ToString(), StringComparison.Ordinal))
            {
                return Page(StatusCodes.Status400BadRequest, Form(email, code, "Girdiğiniz iki şifre aynı değil."));
            }

            try
            {
                await resets.ApplyCodeAsync(code, password, Address(context), context.RequestAborted).ConfigureAwait(false);
            }
            catch (AuthFailure failure) when (failure.Code is AuthCodes.WeakPassword or AuthCodes.MissingPassword)
            {
                return Page(StatusCodes.Status400BadRequest, Form(email, code, Explain(failure.Code)));
            }

            return Page(StatusCodes.Status200OK, Message("Şifreniz değiştirildi. Artık uygulamada yeni şifrenizle giriş yapabilirsiniz."));
        }
        catch (AuthFailure failure)
        {
            return Page(StatusCodes.Status400BadRequest, Message(Explain(failure.Code)));
        }
    }

    internal static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    private static string Explain(string code) => code switch
    {
        AuthCodes.ExpiredOobCode => "Bu bağlantının süresi dolmuş. Uygulamadan yeni bir şifre sıfırlama e-postası isteyin.",
        AuthCodes.WeakPassword => "Şifre çok basit. Daha uzun bir şifre seçin.",
        AuthCodes.MissingPassword => "Lütfen yeni şifrenizi girin.",
        AuthCodes.TooManyAttempts => "Çok fazla deneme yapıldı. Lütfen biraz sonra tekrar deneyin.",
        _ => "Bu bağlantı geçersiz ya da daha önce kullanılmış. Uygulamadan yeni bir şifre sıfırlama e-postası isteyin.",
    };

    private static string Form(string email, string code, string? error) => $"""
        <h1>Yeni şifre belirleyin</h1>
        <p>{Html.Encode(email)} hesabı için yeni şifrenizi girin.</p>
        {(error is null ? "" : $"<p class=\"error\">{Html.Encode(error)}</p>")}
        <form method="post" action="{ResetMailWorker.ResetPagePath}">
        <input type="hidden" name="oobCode" value="{Html.Encode(code)}">
        <label>Yeni şifre<input type="password" name="newPassword" autocomplete="new-password" required></label>
        <label>Yeni şifre (tekrar)<input type="password" name="newPasswordAgain" autocomplete="new-password" required></label>
        <button type="submit">Şifremi değiştir</button>
        </form>
        """;

    private static string Message(string text) => $"<h1>Pekora</h1><p>{Html.Encode(text)}</p>";

    private static IResult Page(int status, string body)
    {
        var html = $$"""
            <!DOCTYPE html>
            <html lang="tr"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Pekora şifre sıfırlama</title>
            <style>
            body{font-family:sans-serif;max-width:26rem;margin:2rem auto;padding:0 1rem;color:#1f2933}
            label{display:block;margin:1rem 0}input{display:block;width:100%;padding:.6rem;margin-top:.3rem;font-size:1rem;box-sizing:border-box}
            button{padding:.7rem 1.2rem;font-size:1rem;border:0;border-radius:.5rem;background:#3b6fd8;color:#fff}.error{color:#b42318}
            </style></head><body>
            {{body}}
            </body></html>
            """;
        return new HtmlResult(status, html);
    }

    private sealed class HtmlResult(int status, string html) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            var response = httpContext.Response;
            response.StatusCode = status;
            response.ContentType = "text/html; charset=utf-8";

            // The address carries the code: keep it out of caches and out of the Referer of anything the page links to.
            response.Headers.CacheControl = "no-store";
            response.Headers["Referrer-Policy"] = "no-referrer";
            response.Headers["X-Frame-Options"] = "DENY";
            response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
            return response.WriteAsync(html, httpContext.RequestAborted);
        }
    }
}
