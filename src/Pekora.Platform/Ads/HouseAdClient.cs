using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Pekora.Platform.Web;
using Pekora.Runtime.Services;
using Pekora.Runtime.Widgets;

namespace Pekora.Platform.Ads;

/// <summary>A loaded house advertisement: its title, decoded picture and the page it leads to.</summary>
public sealed record HouseCreative(string Id, string Format, string Title, PixelImage Picture, Uri Target);

/// <summary>A load that did not give an ad, with the SDK's error.</summary>
public sealed class AdLoadException(AdError error) : Exception(error.Message)
{
    public AdError Error { get; } = error;
}

/// <summary>
/// Asks our server for a house advertisement of one format and fetches its picture. A request carries the ad
/// unit, the request's extras and the content limits of the request configuration; never an identifier of the
/// user or the device, nor a cookie.
/// </summary>
public sealed class HouseAdClient(HttpClient http, Uri serverBase, IPictureDecoder decoder)
{
    private const int MaxAdBytes = 64 * 1024;
    private const int MaxPictureBytes = 4 * 1024 * 1024;
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private readonly Uri serverBase = serverBase.AbsoluteUri.EndsWith('/') ? serverBase : new Uri(serverBase.AbsoluteUri + "/");

    public async Task<HouseCreative> LoadAsync(string format, string adUnitId, AdRequest request, RequestConfiguration configuration, CancellationToken cancellationToken = default)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(Timeout);
        try
        {
            var ad = await GetAsync(AdAddress(format, adUnitId, request, configuration), MaxAdBytes, timeout.Token).ConfigureAwait(false);
            using var json = JsonDocument.Parse(ad);
            var root = json.RootElement;
            var title = root.GetProperty("title").GetString();
            if (string.IsNullOrWhiteSpace(title))
            {
                throw new AdLoadException(new AdError(AdError.InternalError, "The ad has no title"));
            }

            var picture = await GetAsync(OwnAddress(root.GetProperty("image").GetString()), MaxPictureBytes, timeout.Token).ConfigureAwait(false);
            PixelImage decoded;
            try
            {
                decoded = decoder.Decode(picture);
            }
            catch (InvalidDataException ex)
            {
                throw new AdLoadException(new AdError(AdError.InternalError, "The ad's picture cannot be shown: " + ex.Message));
            }

            return new HouseCreative(
                root.GetProperty("id").GetString() ?? string.Empty,
                format,
                title,
                decoded,
                OwnAddress(root.GetProperty("target").GetString()));
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            throw new AdLoadException(new AdError(AdError.NetworkError, "The ad server did not answer in time"));
        }
        catch (HttpRequestException ex)
        {
            throw new AdLoadException(new AdError(AdError.NetworkError, "The ad server cannot be reached: " + ex.Message));
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new AdLoadException(new AdError(AdError.InternalError, "The ad server's answer is not an ad: " + ex.Message));
        }
    }

    /// <summary>Whether the server answers at all; the SDK's start-up.</summary>
    public async Task<bool> PingAsync(CancellationToken cancellationToken = default)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(Timeout);
        try
        {
            using var response = await http.GetAsync(new Uri(serverBase, "health"), timeout.Token).ConfigureAwait(false);
            return response.IsSuccessStatusCode;
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException)
        {
            return false;
        }
    }

    internal Uri AdAddress(string format, string adUnitId, AdRequest request, RequestConfiguration configuration)
    {
        var query = new StringBuilder("ads/v1/").Append(Uri.EscapeDataString(format)).Append("?unit=").Append(Uri.EscapeDataString(adUnitId));
        foreach (var (key, value) in request.Extras)
        {
            query.Append('&').Append(Uri.EscapeDataString(key)).Append('=').Append(Uri.EscapeDataString(value));
        }

        if (configuration.MaxAdContentRating != MaxAdContentRating.Unspecified)
        {
            query.Append("&max_ad_content_rating=").Append(configuration.MaxAdContentRating.ToString());
        }

        if (configuration.TagForUnderAgeOfConsent == TagForUnderAgeOfConsent.True)
        {
            query.Append("&tag_for_under_age_of_consent=1");
        }

        return new Uri(serverBase, query.ToString());
    }

    /// <summary>An address the server sent, resolved against it; anything pointing at another server is refused.</summary>
    private Uri OwnAddress(string? path)
    {
        if (string.IsNullOrEmpty(path) || !Uri.TryCreate(serverBase, path, out var address)
            || !string.Equals(address.GetLeftPart(UriPartial.Authority), serverBase.GetLeftPart(UriPartial.Authority), StringComparison.OrdinalIgnoreCase))
        {
            throw new AdLoadException(new AdError(AdError.InternalError, "The ad points away from the ad server"));
        }

        return address;
    }

    private async Task<byte[]> GetAsync(Uri address, int maxBytes, CancellationToken cancellationToken)
    {
        using var response = await http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            var code = response.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.ServiceUnavailable ? AdError.NoFill
                : response.StatusCode == HttpStatusCode.BadRequest ? AdError.InvalidRequest : AdError.InternalError;
            var detail = await ReadErrorAsync(response, cancellationToken).ConfigureAwait(false);
            throw new AdLoadException(new AdError(code, string.Create(CultureInfo.InvariantCulture, $"HTTP {(int)response.StatusCode}: {detail}")));
        }

        return await HttpBody.ReadCappedAsync(response, maxBytes, cancellationToken).ConfigureAwait(false)
            ?? throw new AdLoadException(new AdError(AdError.InternalError, "The ad server's answer is too large"));
    }

    private static async Task<string> ReadErrorAsync(HttpResponseMessage response, CancellationToken cancellationToken)
    {
        try
        {
            var text = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
            using var json = JsonDocument.Parse(text);
            return json.RootElement.GetProperty("error").GetString() ?? response.ReasonPhrase ?? "error";
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or HttpRequestException)
        {
            return response.ReasonPhrase ?? "error";
        }
    }
}
