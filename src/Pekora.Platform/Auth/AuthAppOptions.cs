namespace Pekora.Platform.Auth;

/// <summary>
/// Where one backend app's auth service lives and how it identifies itself. The base addresses end in a slash; the
/// methods (<c>accounts:signUp</c>, <c>token</c>) are resolved against them.
/// </summary>
public sealed record AuthAppOptions
{
    /// <summary>Sent as <c>?key=</c>; our server ignores it unless it is configured with one.</summary>
    public string ApiKey { get; init; } = "";

    public string AppId { get; init; } = "";

    public string ProjectId { get; init; } = "";

    /// <summary>For example <c>http://127.0.0.1:5000/identitytoolkit.googleapis.com/v1/</c>.</summary>
    public Uri? IdentityBaseAddress { get; init; }

    /// <summary>For example <c>http://127.0.0.1:5000/securetoken.googleapis.com/v1/</c>.</summary>
    public Uri? TokenBaseAddress { get; init; }

    /// <summary>Both base addresses under one server (ours, embedded or shared).</summary>
    public static AuthAppOptions ForServer(Uri server, string apiKey = "", string appId = "", string projectId = "")
    {
        ArgumentNullException.ThrowIfNull(server);
        var root = server.AbsoluteUri.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/");
        return new AuthAppOptions
        {
            ApiKey = apiKey,
            AppId = appId,
            ProjectId = projectId,
            IdentityBaseAddress = new Uri(root, "identitytoolkit.googleapis.com/v1/"),
            TokenBaseAddress = new Uri(root, "securetoken.googleapis.com/v1/"),
        };
    }
}
