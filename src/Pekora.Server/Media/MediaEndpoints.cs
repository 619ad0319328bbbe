using System.Reflection;
using System.Text.RegularExpressions;

namespace Pekora.Server.Media;

/// <summary>
/// Pictures for content: <c>GET /media/NAME</c> serves a PNG or JPEG from the data folder's <c>media/</c> (where an
/// operator puts a school's pictures) or, failing that, from the sample pictures built into the server.
/// </summary>
public static partial class MediaEndpoints
{
    private const string ResourcePrefix = "Pekora.Server.Media.";

    public static IEndpointRouteBuilder MapMediaEndpoints(this IEndpointRouteBuilder endpoints)
    {
        endpoints.MapGet("/media/{name}", (string name, ServerOptions options) => Serve(name, options));
        return endpoints;
    }

    /// <summary>Plain file names only: no folders, no dots but the extension's, so a name can never leave media/.</summary>
    internal static bool IsSafeName(string name) => SafeName().IsMatch(name);

    /// <summary>Whether <c>GET /media/NAME</c> would find a picture (the data folder's or a built-in one).</summary>
    internal static bool Exists(ServerOptions options, string name) =>
        IsSafeName(name) && (IsRegular(Path.Combine(options.DataDirectory, "media", name))
            || Assembly.GetExecutingAssembly().GetManifestResourceInfo(ResourcePrefix + name) is not null);

    private static bool IsRegular(string path)
    {
        using var file = Hosting.RegularFile.OpenRead(path);
        return file is not null;
    }

    private static IResult Serve(string name, ServerOptions options) =>
        ServePicture(Path.Combine(options.DataDirectory, "media"), ResourcePrefix, name);

    /// <summary>
    /// A picture by plain name from an operator's folder, else from the resources under
    /// <paramref name="resourcePrefix"/>; the media and the house ads' pictures both come this way.
    /// </summary>
    internal static IResult ServePicture(string folder, string resourcePrefix, string name)
    {
        if (!IsSafeName(name))
        {
            return Results.NotFound();
        }

        var type = name.EndsWith(".png", StringComparison.Ordinal) ? "image/png" : "image/jpeg";
        var onDisk = Path.Combine(folder, name);
        if (File.Exists(onDisk))
        {
            // A link in the folder may point anywhere (at admin.key, say): serve only what really lies inside it,
            // and only a regular file (a FIFO or a device there is no picture, and opening one could block).
            return ResolvesInside(onDisk, folder) && Hosting.RegularFile.OpenRead(onDisk) is { } file
                ? Results.File(file, type, lastModified: File.GetLastWriteTimeUtc(onDisk), enableRangeProcessing: true)
                : Results.NotFound();
        }

        var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(resourcePrefix + name);
        return stream is null ? Results.NotFound() : Results.Stream(stream, type);
    }

    private static bool ResolvesInside(string file, string folder)
    {
        var target = new FileInfo(file).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? Path.GetFullPath(file);
        var realFolder = new DirectoryInfo(folder).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? Path.GetFullPath(folder);
        var parent = Path.GetDirectoryName(target);
        return parent is not null && string.Equals(Path.TrimEndingDirectorySeparator(parent), Path.TrimEndingDirectorySeparator(realFolder), StringComparison.Ordinal)
            && Path.GetFileName(target).Length > 0;
    }

    [GeneratedRegex("^[a-z0-9_-]{1,64}\\.(png|jpg|jpeg)$")]
    private static partial Regex SafeName();
}
