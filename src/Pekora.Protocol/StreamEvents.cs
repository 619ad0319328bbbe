namespace Pekora.Protocol;

/// <summary>The event names of the database's event streams, as the server sends them and the client matches them.</summary>
public static class StreamEvents
{
    public const string Put = "put";
    public const string Patch = "patch";
    public const string KeepAlive = "keep-alive";
    public const string Cancel = "cancel";
    public const string AuthRevoked = "auth_revoked";
}
