using System.Net;
using System.Net.Http.Headers;

namespace Pekora.Platform.Backend;

/// <summary>
/// The backend is usable when its realtime database answers a shallow read of the root. A refusal by the access
/// rules still comes from the backend, so it counts as an answer; any other error status, a body that is not JSON,
/// no connection or no answer within <see cref="Timeout"/> does not.
/// </summary>
public sealed class HttpBackendDependencyCheck : IBackendDependencyCheck
{
    private readonly HttpClient http;
    private readonly Uri? databaseBase;

    /// <param name="http">The client to send with; its own timeout should be at least <see cref="Timeout"/>.</param>
    /// <param name="databaseBase">Base address of the realtime database, or null when none is configured.</param>
    public HttpBackendDependencyCheck(HttpClient http, Uri? databaseBase)
    {
        ArgumentNullException.ThrowIfNull(http);
        if (databaseBase is not null && !databaseBase.IsAbsoluteUri)
        {
            throw new ArgumentException("The database address must be absolute.", nameof(databaseBase));
        }

        this.http = http;
        this.databaseBase = databaseBase;
    }

    /// <summary>How long the check waits for an answer.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);

    public async Task<DependencyStatus> CheckAndFixDependenciesAsync(CancellationToken cancellationToken = default)
    {
        if (databaseBase is null)
        {
            return DependencyStatus.NotConfigured;
        }

        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        deadline.CancelAfter(Timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, ProbeAddress(databaseBase));
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            var answered = response.IsSuccessStatusCode
                || response.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden;
            return answered && IsJson(response.Content.Headers.ContentType) ? DependencyStatus.Available : DependencyStatus.UnexpectedResponse;
        }
        catch (HttpRequestException)
        {
            return DependencyStatus.Unreachable;
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            return DependencyStatus.Unreachable;
        }
    }

    /// <summary>The root read, shallow so a large tree is not transferred: <c>{base}/.json?shallow=true</c>.</summary>
    public static Uri ProbeAddress(Uri databaseBase)
    {
        var text = databaseBase.GetLeftPart(UriPartial.Path);
        return new Uri(text.TrimEnd('/') + "/.json?shallow=true");
    }

    private static bool IsJson(MediaTypeHeaderValue? type) =>
        type?.MediaType is { } media && (media.Equals("application/json", StringComparison.OrdinalIgnoreCase)
            || media.EndsWith("+json", StringComparison.OrdinalIgnoreCase));
}
