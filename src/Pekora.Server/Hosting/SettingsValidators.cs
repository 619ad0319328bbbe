using Microsoft.Extensions.Options;
using Pekora.Server.Auth;

namespace Pekora.Server.Hosting;

internal sealed class ServerOptionsValidator : IValidateOptions<ServerOptions>
{
    public ValidateOptionsResult Validate(string? name, ServerOptions options)
    {
        var faults = new List<string>();
        if (options.Urls.Count == 0 || options.Urls.Any(url => !Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")))
        {
            faults.Add("Server:Urls must be http:// or https:// addresses");
        }
        Positive(faults, "Server:MaxBodyBytes", options.MaxBodyBytes);
        Positive(faults, "Server:MaxImportBytes", options.MaxImportBytes);
        Positive(faults, "Server:MaxWriteLeaves", options.MaxWriteLeaves);
        Positive(faults, "Server:MaxSubtreeLeaves", options.MaxSubtreeLeaves);
        Positive(faults, "Server:MaxSubtreeBytes", options.MaxSubtreeBytes);
        Positive(faults, "Server:MaxListenerQueuedBytes", options.MaxListenerQueuedBytes);
        Positive(faults, "Server:MaxQueryStreamsPerUser", options.MaxQueryStreamsPerUser);
        Positive(faults, "Server:MinResponseBytesPerSecond", (long)options.MinResponseBytesPerSecond);
        Positive(faults, "Server:AnalyticsNewInstallationsPerAddressPerDay", options.AnalyticsNewInstallationsPerAddressPerDay);
        if (options.AnalyticsMaxSessions < 1000)
        {
            faults.Add("Server:AnalyticsMaxSessions must be at least 1000");
        }
        if (options.KeepAliveInterval < TimeSpan.FromSeconds(1))
        {
            faults.Add("Server:KeepAliveInterval must be at least 00:00:01");
        }
        if (options.MinResponseGracePeriod < TimeSpan.FromSeconds(1))
        {
            faults.Add("Server:MinResponseGracePeriod must be at least 00:00:01");
        }
        if (options.Storage == StorageKind.Postgres)
        {
            if (string.IsNullOrWhiteSpace(options.Postgres))
            {
                faults.Add("Server:Storage postgres needs Server:Postgres (--postgres \"Host=…;Database=…\")");
            }
            else
            {
                try
                {
                    _ = new Npgsql.NpgsqlConnectionStringBuilder(options.Postgres);
                }
                catch (ArgumentException)
                {
                    // The text may hold a password: say what is wrong, never echo it.
                    faults.Add("Server:Postgres is not a valid connection string (Host=…;Port=…;Database=…;Username=…)");
                }
            }
        }
        if (options.MaxImportBytes < options.MaxBodyBytes)
        {
            faults.Add("Server:MaxImportBytes must not be below Server:MaxBodyBytes");
        }
        return faults.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(faults);
    }

    /// <summary>
    /// Zero is refused like a negative number, so it cannot be used to mean "no limit".
    /// </summary>
    private static void Positive(List<string> faults, string key, long value)
    {
        if (value <= 0)
        {
            faults.Add($"{key} must be positive");
        }
    }
}

internal sealed class AuthOptionsValidator : IValidateOptions<AuthOptions>
{
    public ValidateOptionsResult Validate(string? name, AuthOptions options)
    {
        var faults = new List<string>();
        if (string.IsNullOrWhiteSpace(options.ProjectId) || options.ProjectId.Any(c => !char.IsAsciiLetterOrDigit(c) && c != '-'))
        {
            faults.Add("Auth:ProjectId must be letters, digits and '-'");
        }
        if (options.ApiKey is { Length: 0 })
        {
            faults.Add("Auth:ApiKey must not be empty (leave it out to accept any key)");
        }
        if (options.MinPasswordLength < 6 || options.MaxPasswordLength < options.MinPasswordLength || options.MaxPasswordLength > 4096)
        {
            faults.Add("Auth:MinPasswordLength must be at least 6 and Auth:MaxPasswordLength between it and 4096");
        }
        if (options.PublicBaseAddress is { } address && (!address.IsAbsoluteUri || address.Scheme is not ("http" or "https")))
        {
            faults.Add("Auth:PublicBaseAddress must be an absolute http:// or https:// address");
        }
        if (!MimeKit.MailboxAddress.TryParse(options.MailFrom, out _))
        {
            faults.Add("Auth:MailFrom must be a mail address such as 'Pekora <noreply@okul.example>'");
        }
        if (options.Smtp is { } smtp && (string.IsNullOrWhiteSpace(smtp.Host) || smtp.Port is < 1 or > 65535))
        {
            faults.Add("Auth:Smtp needs a Host and a Port from 1 to 65535");
        }
        if (options.IdTokenLifetime < TimeSpan.FromMinutes(1) || options.IdTokenLifetime > TimeSpan.FromDays(1))
        {
            faults.Add("Auth:IdTokenLifetime must be between 00:01:00 and 1.00:00:00");
        }
        if (options.SigningKeyPublishLead < TimeSpan.FromSeconds(10) || options.SigningKeyPublishLead > TimeSpan.FromDays(1))
        {
            faults.Add("Auth:SigningKeyPublishLead must be between 00:00:10 and 1.00:00:00");
        }
        // At least a token's lifetime, so beside the signing key at most one older key (for its last tokens) and one
        // published one are kept.
        if (options.SigningKeyRotationAge is { } age && (age < options.IdTokenLifetime || age < options.SigningKeyPublishLead || age > TimeSpan.FromDays(366)))
        {
            faults.Add("Auth:SigningKeyRotationAge must be at least Auth:IdTokenLifetime and Auth:SigningKeyPublishLead, and at most 366.00:00:00");
        }
        var limits = options.RateLimits;
        if (limits.FailedSignInsPerAccount < 1 || limits.AttemptsPerAddress < 1 || limits.SignInsPerAddress < 1 || limits.SignUpsPerAddressPerHour < 1
            || limits.ResetMailsPerAccount < 1 || limits.SlowDownAfterFailures < 1)
        {
            faults.Add("Auth:RateLimits budgets must be at least 1");
        }
        if (limits.ResetMailInterval < TimeSpan.Zero || limits.ResetMailInterval > limits.AccountWindow)
        {
            faults.Add("Auth:RateLimits:ResetMailInterval must be between 00:00:00 and Auth:RateLimits:AccountWindow");
        }
        return faults.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(faults);
    }
}
