using Pekora.Server.Auth;
using Pekora.Server.Database.Rules;
using Pekora.Server.Database.Tree;
using Pekora.Server.Database.Writes;

namespace Pekora.Server.Database;

/// <summary>Removes a deleted account's record, <c>users/{uid}</c>, from the tree.</summary>
internal sealed class AccountDataCleanup(IServiceProvider services) : IAccountDeletionListener
{
    public async Task AccountDeletedAsync(string uid, CancellationToken cancellationToken)
    {
        // Resolved on use: the database opens its file when the routes are mapped, after the auth service is built.
        var engine = services.GetRequiredService<DatabaseEngine>();
        var path = DbPath.Root.Child("users").Child(uid);
        var outcome = await engine.WriteAsync(WriteRequest.Set(Credential.Admin, path, Node.Null), cancellationToken).ConfigureAwait(false);
        if (outcome.Status != WriteStatus.Applied)
        {
            throw new IOException($"The record of deleted account {uid} could not be removed ({outcome.Status}).");
        }
    }
}
