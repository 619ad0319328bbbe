namespace Pekora.Server.Auth;

/// <summary>Told when an account has been deleted, so what others keep for it (the database's users/{uid}) goes too.</summary>
public interface IAccountDeletionListener
{
    Task AccountDeletedAsync(string uid, CancellationToken cancellationToken);
}
