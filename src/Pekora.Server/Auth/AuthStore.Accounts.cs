using Microsoft.Data.Sqlite;

namespace Pekora.Server.Auth;

internal sealed partial class AuthStore
{
    private const string AccountColumns = "uid, email, password_hash, display_name, photo_url, email_verified, created_at, last_login_at, valid_since";
    private const int SqliteConstraint = 19;

    public Account? FindByUid(string uid) =>
        Read(c => ReadAccount(c, null, $"SELECT {AccountColumns} FROM auth_users WHERE uid = $key", uid));

    /// <summary>Finds by the normalised e-mail.</summary>
    public Account? FindByEmail(string email) =>
        Read(c => ReadAccount(c, null, $"SELECT {AccountColumns} FROM auth_users WHERE email = $key", email));

    /// <summary>Adds an account with its first refresh token; false when the e-mail is taken.</summary>
    public bool TryCreate(Account account, byte[] refreshTokenHash, long authTime)
    {
        try
        {
            return Write((c, t) =>
            {
                Execute(c, t, $"INSERT INTO auth_users ({AccountColumns}) VALUES ($uid, $email, $hash, $name, $photo, $verified, $created, $login, $since)", AccountParameters(account));
                AddRefreshToken(c, t, refreshTokenHash, account.Uid, authTime, account.CreatedAt);
                return true;
            });
        }
        catch (SqliteException e) when (e.SqliteErrorCode == SqliteConstraint)
        {
            return false;
        }
    }

    /// <summary>Records a sign-in and its new refresh token.</summary>
    public void RecordSignIn(string uid, long at, byte[] refreshTokenHash, long authTime) =>
        Write((c, t) =>
        {
            Execute(c, t, "UPDATE auth_users SET last_login_at = $at WHERE uid = $uid", ("$at", at), ("$uid", uid));
            AddRefreshToken(c, t, refreshTokenHash, uid, authTime, at);
            return 0;
        });

    public enum UpdateOutcome
    {
        Updated,
        NotFound,
        EmailExists,
    }

    /// <summary>
    /// Stores every field of <paramref name="account"/>. When <paramref name="newRefreshTokenHash"/> is given the account's
    /// credentials changed: all its refresh tokens die and the caller's new one takes their place, in the same commit.
    /// </summary>
    public UpdateOutcome Update(Account account, byte[]? newRefreshTokenHash, long authTime, long now)
    {
        try
        {
            return Write((c, t) =>
            {
                var rows = Execute(c, t, """
                    UPDATE auth_users SET email = $email, password_hash = $hash, display_name = $name, photo_url = $photo,
                        email_verified = $verified, created_at = $created, last_login_at = $login, valid_since = $since
                    WHERE uid = $uid
                    """, AccountParameters(account));
                if (rows == 0)
                {
                    return UpdateOutcome.NotFound;
                }

                if (newRefreshTokenHash is not null)
                {
                    Execute(c, t, "DELETE FROM auth_refresh_tokens WHERE uid = $uid", ("$uid", account.Uid));
                    AddRefreshToken(c, t, newRefreshTokenHash, account.Uid, authTime, now);
                }

                return UpdateOutcome.Updated;
            });
        }
        catch (SqliteException e) when (e.SqliteErrorCode == SqliteConstraint)
        {
            return UpdateOutcome.EmailExists;
        }
    }

    public bool Delete(string uid) =>
        Write((c, t) =>
        {
            Execute(c, t, "DELETE FROM auth_refresh_tokens WHERE uid = $uid", ("$uid", uid));
            Execute(c, t, "DELETE FROM auth_reset_codes WHERE uid = $uid", ("$uid", uid));
            return Execute(c, t, "DELETE FROM auth_users WHERE uid = $uid", ("$uid", uid)) > 0;
        });

    private static (string, object?)[] AccountParameters(Account a) =>
    [
        ("$uid", a.Uid), ("$email", a.Email), ("$hash", a.PasswordHash), ("$name", a.DisplayName), ("$photo", a.PhotoUrl),
        ("$verified", a.EmailVerified ? 1 : 0), ("$created", a.CreatedAt), ("$login", a.LastLoginAt), ("$since", a.ValidSince),
    ];

    private static Account? ReadAccount(SqliteConnection connection, SqliteTransaction? transaction, string sql, string key)
    {
        using var command = Command(connection, transaction, sql, ("$key", key));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }

        string? Text(int i) => reader.IsDBNull(i) ? null : reader.GetString(i);
        return new Account(
            reader.GetString(0), Text(1), Text(2), Text(3), Text(4), reader.GetInt64(5) != 0, reader.GetInt64(6), reader.GetInt64(7), reader.GetInt64(8));
    }
}
