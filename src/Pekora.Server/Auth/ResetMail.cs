using MimeKit;
using Pekora.Server.Hosting;

namespace Pekora.Server.Auth;

/// <summary>The Turkish reset mail: a link to the reset page carrying the single-use code.</summary>
internal static class ResetMail
{
    public const string Subject = "Pekora şifre sıfırlama";

    public static MimeMessage Compose(string from, string to, Uri link, TimeSpan lifetime)
    {
        var hours = Math.Max(1, (int)Math.Round(lifetime.TotalHours));
        var text = $"""
            Merhaba,

            Pekora hesabınızın ({to}) şifresini sıfırlamak için bir istek aldık. Yeni şifrenizi belirlemek için aşağıdaki bağlantıyı açın:

            {link.AbsoluteUri}

            Bağlantı {hours} saat geçerlidir ve yalnızca bir kez kullanılabilir.
            Bu isteği siz yapmadıysanız bu e-postayı yok sayabilirsiniz; şifreniz değişmez.

            Pekora
            """;
        var html = $"""
            <p>Merhaba,</p>
            <p>Pekora hesabınızın ({HtmlPage.Html.Encode(to)}) şifresini sıfırlamak için bir istek aldık.</p>
            <p><a href="{HtmlPage.Html.Encode(link.AbsoluteUri)}">Yeni şifre belirlemek için buraya tıklayın</a></p>
            <p>Bağlantı {hours} saat geçerlidir ve yalnızca bir kez kullanılabilir.
            Bu isteği siz yapmadıysanız bu e-postayı yok sayabilirsiniz; şifreniz değişmez.</p>
            <p>Pekora</p>
            """;
        var message = new MimeMessage { Subject = Subject };
        message.From.Add(MailboxAddress.Parse(from));
        message.To.Add(MailboxAddress.Parse(to));
        message.Body = new BodyBuilder { TextBody = text, HtmlBody = html }.ToMessageBody();

        // Raw 8-bit UTF-8 is misread by some mail programs and relays: each part says its charset and goes as
        // quoted-printable, so the file and the SMTP transfer are plain 7-bit ASCII.
        foreach (var part in message.BodyParts.OfType<TextPart>())
        {
            part.ContentType.Charset = "utf-8";
            part.ContentTransferEncoding = ContentEncoding.QuotedPrintable;
        }

        return message;
    }
}
