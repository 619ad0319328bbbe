using System.Data.Common;
using static Pekora.Server.Hosting.Sql;

namespace Pekora.Server.Auth;

internal sealed partial class AuthStore
{
    internal const string AccountColumnList = "uid, email, password_hash, display_name, photo_url, email_verified, created_at, last_login_at, valid_since";

    private const string AccountColumns = AccountColumnList;

    public Account? FindByUid(string uid) =>
        Read(c => ReadAccount(c, null, $"SELECT {AccountColumns} FROM auth_users WHERE uid = @key", uid));

    /// <summary>
    /// Finds by the normalised e-mail: its exact spelling first (an account of an earlier version whose folded key
    /// another account already held keeps signing in with its own spelling), then its folded key.
    /// </summary>
    public Account? FindByEmail(string email) =>
        Read(c => ReadAccount(c, null, $"SELECT {AccountColumns} FROM auth_users WHERE email = @key", email)
            ?? ReadAccount(c, null, $"SELECT {AccountColumns} FROM auth_users WHERE email_key = @key", EmailAddress.Key(email)));

    /// <summary>Adds an account with its first refresh token; false when the e-mail is taken.</summary>
    public bool TryCreate(Account account, byte[] refreshTokenHash, long authTime)
    {
        try
        {
            return Write((c, t) =>
            {
                Execute(c, t, $"INSERT INTO auth_users ({AccountColumns}, email_key) VALUES (@uid, @email, @hash, @name, @photo, @verified, @created, @login, @since, @emailKey)", AccountParameters(account));
                AddRefreshToken(c, t, refreshTokenHash, account.Uid, authTime, account.CreatedAt);
                return true;
            });
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            return false;
        }
        finally
        {
            Invalidate(account.Uid);
        }
    }

    /// <summary>Records a sign-in and its new refresh token.</summary>
    public void RecordSignIn(string uid, long at, byte[] refreshTokenHash, long authTime) =>
        Write((c, t) =>
        {
            Execute(c, t, "UPDATE auth_users SET last_login_at = @at WHERE uid = @uid", ("@at", at), ("@uid", uid));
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
                    UPDATE auth_users SET email = @email, email_key = @emailKey, password_hash = @hash, display_name = @name, photo_url = @photo,
                        email_verified = @verified, created_at = @created, last_login_at = @login, valid_since = @since
                    WHERE uid = @uid
                    """, AccountParameters(account));
                if (rows == 0)
                {
                    return UpdateOutcome.NotFound;
                }

                if (newRefreshTokenHash is not null)
                {
                    DropRefreshTokens(c, t, account.Uid);
                    AddRefreshToken(c, t, newRefreshTokenHash, account.Uid, authTime, now);
                }

                return UpdateOutcome.Updated;
            });
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            return UpdateOutcome.EmailExists;
        }
        finally
        {
            Invalidate(account.Uid);
        }
    }

    public bool Delete(string uid)
    {
        try
        {
            return Write((c, t) =>
            {
                DropRefreshTokens(c, t, uid);
                Execute(c, t, "DELETE FROM auth_reset_codes WHERE uid = @uid", ("@uid", uid));
                return Execute(c, t, "DELETE FROM auth_users WHERE uid = @uid", ("@uid", uid)) > 0;
            });
        }
        finally
        {
            Invalidate(uid);
        }
    }

    private static (string, object?)[] AccountParameters(Account a) =>
    [
        ("@uid", a.Uid), ("@email", a.Email), ("@hash", a.PasswordHash), ("@name", a.DisplayName), ("@photo", a.PhotoUrl),
        ("@verified", a.EmailVerified ? 1 : 0), ("@created", a.CreatedAt), ("@login", a.LastLoginAt), ("@since", a.ValidSince),
        ("@emailKey", a.Email is null ? null : EmailAddress.Key(a.Email)),
    ];

    /// <summary>
    /// Gives accounts of earlier versions their folded e-mail key. Where two earlier accounts fold to one key (say
    /// "İrem@…" and "irem@…"), the first keeps it and the other is found by its exact spelling only.
    /// </summary>
    private static void AddEmailKeys(Microsoft.Data.Sqlite.SqliteConnection connection)
    {
        using (var columns = Command(connection, null, "SELECT COUNT(*) FROM pragma_table_info('auth_users') WHERE name = 'email_key'"))
        {
            if ((long)columns.ExecuteScalar()! == 0)
            {
                Execute(connection, null, "ALTER TABLE auth_users ADD COLUMN email_key TEXT;");
            }
        }
        Execute(connection, null, "CREATE UNIQUE INDEX IF NOT EXISTS auth_users_email_key ON auth_users (email_key);");
        var pending = new List<(string Uid, string Email)>();
        using (var find = Command(connection, null, "SELECT uid, email FROM auth_users WHERE email IS NOT NULL AND email_key IS NULL ORDER BY created_at"))
        using (var reader = find.ExecuteReader())
        {
            while (reader.Read())
            {
                pending.Add((reader.GetString(0), reader.GetString(1)));
            }
        }
        if (pending.Count == 0)
        {
            return;
        }
        using var transaction = connection.BeginTransaction();
        foreach (var (uid, email) in pending)
        {
            Execute(connection, transaction, "UPDATE OR IGNORE auth_users SET email_key = @key WHERE uid = @uid", ("@key", EmailAddress.Key(email)), ("@uid", uid));
        }
        transaction.Commit();
    }

    private static Account? ReadAccount(DbConnection connection, DbTransaction? transaction, string sql, string key)
    {
        using var command = Command(connection, transaction, sql, ("@key", key));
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
