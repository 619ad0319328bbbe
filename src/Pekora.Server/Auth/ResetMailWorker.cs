using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Pekora.Server.Auth;

/// <summary>Turns queued reset requests into codes and mails, one at a time, after the requests were answered.</summary>
internal sealed partial class ResetMailWorker(
    PasswordResetService resets, IMailDelivery delivery, AuthOptions options, IServer server, ILogger<ResetMailWorker> logger) : BackgroundService
{
    public const string ResetPagePath = "/__/auth/action";

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            await foreach (var email in resets.Pending.ReadAllAsync(stoppingToken).ConfigureAwait(false))
            {
                await SendAsync(email, stoppingToken).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    private async Task SendAsync(string email, CancellationToken cancellationToken)
    {
        // Any failure here is this one mail's: a worker that stopped would stop the host with it.
        string? uid = null;
        try
        {
            if (resets.CreateCode(email) is not { } code)
            {
                // No account: nothing is sent, and the requester was answered like for any other address.
                return;
            }

            uid = code.Account.Uid;
            var link = new Uri(BaseAddress(), ResetPagePath + "?mode=resetPassword&oobCode=" + Uri.EscapeDataString(code.Code));
            var message = ResetMail.Compose(options.MailFrom, code.Account.Email!, link, options.ResetCodeLifetime);
            var where = await delivery.DeliverAsync(message, cancellationToken).ConfigureAwait(false);
            LogSent(logger, uid, where);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            LogFailed(logger, e, uid ?? "(not yet known)");
        }
    }

    private Uri BaseAddress()
    {
        if (options.PublicBaseAddress is { } configured)
        {
            return configured;
        }

        // The Host header is the requester's to choose; a link built from it could send the code to another site.
        var bound = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("The server has no listening address for reset links; set PublicBaseAddress.");
        var uri = new UriBuilder(bound.Replace("://+", "://localhost", StringComparison.Ordinal).Replace("://*", "://localhost", StringComparison.Ordinal));
        if (uri.Host is "0.0.0.0" or "[::]" or "::")
        {
            uri.Host = "localhost";
        }

        return uri.Uri;
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Password reset mail for account {Uid} delivered to the {Where}")]
    private static partial void LogSent(ILogger logger, string uid, string where);

    [LoggerMessage(Level = LogLevel.Error, Message = "Password reset mail for account {Uid} could not be delivered")]
    private static partial void LogFailed(ILogger logger, Exception exception, string uid);
}
