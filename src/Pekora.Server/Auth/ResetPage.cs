using Pekora.Server.Hosting;

namespace Pekora.Server.Auth;

/// <summary>The small page a reset mail links to: a form for the new password that applies the code. Turkish, no script.</summary>
internal static class ResetPage
{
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

    private const string FormTitle = "Yeni şifre belirleyin";
    private const string MessageTitle = "Şifre sıfırlama";

    private static (string Title, string Body) Form(string email, string code, string? error) => (FormTitle, $"""
        <p>{Html.Encode(email)} hesabı için yeni şifrenizi girin.</p>
        {(error is null ? "" : $"<p class=\"error\">{Html.Encode(error)}</p>")}
        <form method="post" action="{ResetMailWorker.ResetPagePath}">
        <input type="hidden" name="oobCode" value="{Html.Encode(code)}">
        <label>Yeni şifre<input type="password" name="newPassword" autocomplete="new-password" required></label>
        <label>Yeni şifre (tekrar)<input type="password" name="newPasswordAgain" autocomplete="new-password" required></label>
        <button type="submit">Şifremi değiştir</button>
        </form>
        """);

    private static (string Title, string Body) Message(string text) => (MessageTitle, $"<p>{Html.Encode(text)}</p>");

    private static System.Text.Encodings.Web.HtmlEncoder Html => HtmlPage.Html;

    // The address carries the code: the page is kept out of caches and out of the Referer of anything it links to.
    private static IResult Page(int status, (string Title, string Body) page) => HtmlPage.Render(status, "tr", page.Title, page.Body, holdsSecret: true);
}
