namespace Pekora.Server.Ads;

/// <summary>
/// House advertisements for the app's ads layer: <c>GET /ads/v1/{format}</c> picks a creative,
/// <c>GET /ads/image/{name}</c> serves its picture and <c>GET /ads/page/{id}</c> the page it leads to.
/// Nothing is personalised and nothing about the requester is read, stored or logged, so "npa" holds whatever
/// it says; "is_designed_for_families" and the content rating limit which creatives may be served.
/// </summary>
public static class AdEndpoints
{
    private const string ResourcePrefix = "Pekora.Server.Ads.Creatives.";

    public static IEndpointRouteBuilder MapAdEndpoints(this IEndpointRouteBuilder endpoints)
    {
        var options = endpoints.ServiceProvider.GetRequiredService<ServerOptions>();
        var catalog = new AdCatalog(options, endpoints.ServiceProvider.GetRequiredService<ILogger<AdCatalog>>());
        endpoints.MapGet("/ads/v1/{format}", (string format, HttpContext context) => Load(catalog, format, context));
        endpoints.MapGet("/ads/image/{name}", (string name, HttpContext context) => Picture(catalog, name, context));
        endpoints.MapGet("/ads/page/{id}", (string id) => AdPage.Show(catalog, id));
        return endpoints;
    }

    internal static bool IsPictureName(string? name) => name is not null && Media.MediaEndpoints.IsSafeName(name);

    private static IResult Load(AdCatalog catalog, string format, HttpContext context)
    {
        context.Response.Headers.CacheControl = "no-store";
        if (!AdFormats.All.Contains(format, StringComparer.Ordinal))
        {
            return Error(StatusCodes.Status400BadRequest, $"Unknown ad format '{format}'");
        }

        var query = context.Request.Query;
        var maxRating = query["max_ad_content_rating"].ToString();
        if (maxRating.Length > 0 && !AdCatalog.IsRating(maxRating))
        {
            return Error(StatusCodes.Status400BadRequest, "max_ad_content_rating must be G, PG, T or MA");
        }

        if (catalog.FailLoads)
        {
            return Error(StatusCodes.Status503ServiceUnavailable, "No fill: ad loads are switched off on this server");
        }

        var families = IsTrue(query["is_designed_for_families"].ToString()) || IsTrue(query["tag_for_under_age_of_consent"].ToString());
        var creative = catalog.Next(format, new AdAudience(families, maxRating.Length > 0 ? maxRating : null));
        if (creative is null)
        {
            return Error(StatusCodes.Status404NotFound, "No fill: no creative of this format for this audience");
        }

        return Results.Json(
            new AdResponse(creative.Id, creative.Format, creative.Title, "/ads/image/" + creative.Image, creative.TargetPath),
            AdJson.Default.AdResponse);
    }

    private static IResult Picture(AdCatalog catalog, string name, HttpContext context)
    {
        context.Response.Headers.CacheControl = "no-store";
        return Media.MediaEndpoints.ServePicture(catalog.PictureFolder, ResourcePrefix, name);
    }

    private static bool IsTrue(string value) => value is "1" or "true";

    private static IResult Error(int status, string message) =>
        Results.Json(new AdErrorResponse(message), AdJson.Default.AdErrorResponse, statusCode: status);
}
