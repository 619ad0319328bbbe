using Microsoft.IdentityModel.Tokens;
using Pekora.Server.Hosting;

namespace Pekora.Server.Tokens;

/// <summary>
/// The HS256 key that signs and verifies ID tokens until the auth service brings its own key pair; generated on
/// first start as <c>id-token.key</c> in the data folder, readable only by the user.
/// </summary>
internal sealed class HmacTokenKey
{
    public HmacTokenKey(ServerOptions options)
    {
        var secret = DataFolder.ReadOrCreateSecret(Path.Combine(options.DataDirectory, "id-token.key"), 32);
        Key = new SymmetricSecurityKey(System.Text.Encoding.UTF8.GetBytes(secret)) { KeyId = "pekora-hs256" };
    }

    public SymmetricSecurityKey Key { get; }
}
