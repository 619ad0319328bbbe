using System.Net;
using System.Net.Sockets;
using System.Text;
using MimeKit;
using Pekora.Server.Auth;

namespace Pekora.Server.Tests.Auth;

public sealed class SmtpDeliveryTests
{
    [Fact]
    public async Task With_an_smtp_server_configured_the_reset_mail_goes_there_and_not_to_the_outbox()
    {
        using var smtp = new OneMailSmtpServer();
        await using var server = await AuthTestServer.StartAsync(dir => new AuthOptions
        {
            DataDir = dir,
            Smtp = new SmtpOptions { Host = "127.0.0.1", Port = smtp.Port },
            MailFrom = "Pekora <sifre@okul.example>",
        });
        await server.SignUpAsync("ogrenci@okul.example", "eski-sifre");

        await server.AccountsAsync("sendOobCode", new { requestType = "PASSWORD_RESET", email = "ogrenci@okul.example" });
        var (recipient, data) = await smtp.Received.WaitAsync(TimeSpan.FromSeconds(15));

        Assert.Equal("<ogrenci@okul.example>", recipient);
        var mail = await MimeMessage.LoadAsync(new MemoryStream(Encoding.UTF8.GetBytes(data)));
        Assert.Equal("Pekora şifre sıfırlama", mail.Subject);
        Assert.Equal("sifre@okul.example", mail.From.Mailboxes.Single().Address);
        Assert.Contains("/__/auth/action?mode=resetPassword&oobCode=", mail.TextBody, StringComparison.Ordinal);
        Assert.False(Directory.Exists(server.OutboxDir) && Directory.EnumerateFiles(server.OutboxDir).Any());
    }

    [Fact]
    public async Task An_undeliverable_mail_is_logged_and_the_next_one_is_still_tried()
    {
        await using var server = await AuthTestServer.StartAsync(dir => new AuthOptions { DataDir = dir, Smtp = new SmtpOptions { Host = "127.0.0.1", Port = 1 } });
        await server.SignUpAsync("ogrenci@okul.example", "eski-sifre");

        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(200, (await server.AccountsAsync("sendOobCode", new { requestType = "PASSWORD_RESET", email = "ogrenci@okul.example" })).Status);
            // One mail a minute for an address: the second request is the next minute's.
            server.Time.Advance(TimeSpan.FromMinutes(1));
        }

        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (server.Logs.Lines.Count(l => l.Contains("could not be delivered", StringComparison.Ordinal)) < 2 && DateTime.UtcNow < deadline)
        {
            await Task.Delay(20);
        }

        Assert.Equal(2, server.Logs.Lines.Count(l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains("could not be delivered", StringComparison.Ordinal)));
        Assert.Equal(200, (await server.SignInAsync("ogrenci@okul.example", "eski-sifre")).Status);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_reset_mail_travels_as_7_bit_mime_and_a_parser_reads_the_Turkish_text_back(bool viaSmtp)
    {
        using var smtp = new OneMailSmtpServer();
        await using var server = await AuthTestServer.StartAsync(dir => new AuthOptions
        {
            DataDir = dir,
            Smtp = viaSmtp ? new SmtpOptions { Host = "127.0.0.1", Port = smtp.Port } : null,
            MailFrom = "Pekora Şifre <sifre@okul.example>",
        });
        await server.SignUpAsync("ogrenci@okul.example", "eski-sifre");
        await server.AccountsAsync("sendOobCode", new { requestType = "PASSWORD_RESET", email = "ogrenci@okul.example" });
        var raw = viaSmtp
            ? Encoding.UTF8.GetBytes((await smtp.Received.WaitAsync(TimeSpan.FromSeconds(15))).Data)
            : await File.ReadAllBytesAsync((await server.WaitForMailsAsync(1))[0]);

        // Every byte is ASCII: nothing depends on a mail program guessing an 8-bit body's charset.
        Assert.DoesNotContain(raw, b => b >= 0x80);
        var mail = await MimeMessage.LoadAsync(new MemoryStream(raw));
        var parts = mail.BodyParts.OfType<TextPart>().ToList();
        Assert.Equal(["text/plain", "text/html"], parts.Select(p => p.ContentType.MimeType));
        Assert.All(parts, part =>
        {
            Assert.Equal("utf-8", part.ContentType.Charset, ignoreCase: true);
            Assert.Contains(part.ContentTransferEncoding, new[] { ContentEncoding.QuotedPrintable, ContentEncoding.Base64 });
            Assert.Contains("şifresini sıfırlamak için bir istek aldık", part.Text, StringComparison.Ordinal);
            Assert.Contains("Bağlantı 1 saat geçerlidir", part.Text, StringComparison.Ordinal);
        });
        Assert.Equal("Pekora şifre sıfırlama", mail.Subject);
        Assert.Equal("Pekora Şifre", mail.From.Mailboxes.Single().Name);
    }

    /// <summary>Just enough SMTP on loopback to take one mail: greeting, EHLO, MAIL, RCPT, DATA, QUIT.</summary>
    private sealed class OneMailSmtpServer : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly TaskCompletionSource<(string Recipient, string Data)> received = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public OneMailSmtpServer()
        {
            listener.Start();
            _ = ServeAsync();
        }

        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        public Task<(string Recipient, string Data)> Received => received.Task;

        public void Dispose() => listener.Stop();

        private async Task ServeAsync()
        {
            try
            {
                using var client = await listener.AcceptTcpClientAsync();
                using var stream = client.GetStream();
                using var reader = new StreamReader(stream, Encoding.UTF8);
                await using var writer = new StreamWriter(stream, new UTF8Encoding(false)) { NewLine = "\r\n", AutoFlush = true };
                await writer.WriteLineAsync("220 localhost ESMTP");
                var recipient = "";
                while (await reader.ReadLineAsync() is { } line)
                {
                    var verb = line.Split(' ', ':')[0].ToUpperInvariant();
                    switch (verb)
                    {
                        case "EHLO" or "HELO":
                            await writer.WriteLineAsync("250 localhost");
                            break;
                        case "RCPT":
                            recipient = line[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim();
                            await writer.WriteLineAsync("250 OK");
                            break;
                        case "DATA":
                            await writer.WriteLineAsync("354 go on");
                            var data = new StringBuilder();
                            while (await reader.ReadLineAsync() is { } body && body != ".")
                            {
                                data.Append(body.StartsWith("..", StringComparison.Ordinal) ? body[1..] : body).Append("\r\n");
                            }

                            await writer.WriteLineAsync("250 queued");
                            received.TrySetResult((recipient, data.ToString()));
                            break;
                        case "QUIT":
                            await writer.WriteLineAsync("221 bye");
                            return;
                        default:
                            await writer.WriteLineAsync("250 OK");
                            break;
                    }
                }
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
                received.TrySetException(e);
            }
        }
    }
}
