using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Pekora.Server.Auth;

/// <summary>Where reset mails go: an SMTP server when one is configured, else the outbox folder.</summary>
internal interface IMailDelivery
{
    /// <summary>Where the mail went, for the log (never the mail's content).</summary>
    Task<string> DeliverAsync(MimeMessage message, CancellationToken cancellationToken);
}

/// <summary>Writes each mail as an .eml file, readable only by the server's user (the file holds a live reset code).</summary>
internal sealed class OutboxDelivery(string outboxDir, TimeProvider time) : IMailDelivery
{
    public async Task<string> DeliverAsync(MimeMessage message, CancellationToken cancellationToken)
    {
        // Reset mails carry a code that signs in to the account: the folder is the user's only.
        Hosting.DataFolder.EnsureNarrow(outboxDir);
        var name = time.GetUtcNow().ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N") + ".eml";
        var path = Path.Combine(outboxDir, name);

        // Written under a temporary name and moved, so whoever watches the folder never sees half a mail.
        var temp = Path.Combine(outboxDir, "." + name + ".tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        await using (var stream = new FileStream(temp, options))
        {
            await message.WriteToAsync(stream, cancellationToken).ConfigureAwait(false);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, path);
        return "outbox file " + name;
    }
}

internal sealed class SmtpDelivery(SmtpOptions smtp) : IMailDelivery
{
    public async Task<string> DeliverAsync(MimeMessage message, CancellationToken cancellationToken)
    {
        using var client = new SmtpClient();
        var security = smtp.UseImplicitTls ? SecureSocketOptions.SslOnConnect : SecureSocketOptions.StartTlsWhenAvailable;
        await client.ConnectAsync(smtp.Host, smtp.Port, security, cancellationToken).ConfigureAwait(false);
        if (!string.IsNullOrEmpty(smtp.UserName))
        {
            await client.AuthenticateAsync(smtp.UserName, smtp.Password ?? "", cancellationToken).ConfigureAwait(false);
        }

        await client.SendAsync(message, cancellationToken).ConfigureAwait(false);
        await client.DisconnectAsync(quit: true, cancellationToken).ConfigureAwait(false);
        return "SMTP server " + smtp.Host;
    }
}
