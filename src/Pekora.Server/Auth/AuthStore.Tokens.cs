using System.Data.Common;

namespace Pekora.Server.Auth;

internal sealed partial class AuthStore
{
    /// <summary>
    /// Swaps a refresh token for a new one. Null when the old one is unknown (never issued, already used, or revoked);
    /// otherwise the account and the sign-in time the token carries forward.
    /// </summary>
    public (Account Account, long AuthTime)? RotateRefreshToken(byte[] oldHash, byte[] newHash, long now) =>
        Write<(Account, long)?>((c, t) =>
        {
            // Taken and removed in one statement: two nodes (or two requests) swapping one token cannot both succeed.
            using var take = Command(c, t, "DELETE FROM auth_refresh_tokens WHERE token_hash = @hash RETURNING uid, auth_time", ("@hash", oldHash));
            using var reader = take.ExecuteReader();
            if (!reader.Read())
            {
                return null;
            }

            var uid = reader.GetString(0);
            var authTime = reader.GetInt64(1);
            reader.Close();
            var account = ReadAccount(c, t, $"SELECT {AccountColumns} FROM auth_users WHERE uid = @key", uid);
            if (account is null)
            {
                return null;
            }

            AddRefreshToken(c, t, newHash, uid, authTime, now);
            return (account, authTime);
        });

    /// <summary>Ends every session of the account: its refresh tokens die and ID tokens issued before <paramref name="validSince"/> stop counting.</summary>
    public void RevokeRefreshTokens(string uid, long validSince)
    {
        Write((c, t) =>
        {
            Execute(c, t, "DELETE FROM auth_refresh_tokens WHERE uid = @uid", ("@uid", uid));
            Execute(c, t, $"UPDATE auth_users SET valid_since = {Greatest}(valid_since, @now) WHERE uid = @uid", ("@now", validSince), ("@uid", uid));
            return 0;
        });
        Invalidate(uid);
    }

    private static void AddRefreshToken(DbConnection c, DbTransaction t, byte[] hash, string uid, long authTime, long createdAt) =>
        Execute(c, t, "INSERT INTO auth_refresh_tokens (token_hash, uid, auth_time, created_at) VALUES (@hash, @uid, @auth, @created)",
            ("@hash", hash), ("@uid", uid), ("@auth", authTime), ("@created", createdAt));

    public void AddResetCode(byte[] codeHash, string uid, long expiresAt) =>
        Write((c, t) => Execute(c, t, "INSERT INTO auth_reset_codes (code_hash, uid, expires_at, used) VALUES (@hash, @uid, @exp, 0)",
            ("@hash", codeHash), ("@uid", uid), ("@exp", expiresAt)));

    public enum CodeState
    {
        Valid,
        Unknown,
        Expired,
    }

    /// <summary>The state of a reset code and, when it is still usable, its account.</summary>
    public (CodeState State, Account? Account) FindResetCode(byte[] codeHash, long now) =>
        Read(c => LookUpCode(c, null, codeHash, now, ""));

    /// <summary>
    /// Applies a reset code: the new password hash is stored, every code and refresh token of the account dies, tokens
    /// issued before <paramref name="now"/> stop being accepted, and the e-mail counts as verified (the mail reached it).
    /// </summary>
    public (CodeState State, Account? Account) ConsumeResetCode(byte[] codeHash, string newPasswordHash, long now, long nowSeconds)
    {
        var result = Write((c, t) =>
        {
            // The code's row stays locked until the commit, so it is used once however many nodes receive it.
            var (state, account) = LookUpCode(c, t, codeHash, now, ForUpdate);
            if (state != CodeState.Valid || account is null)
            {
                return (state, account);
            }

            Execute(c, t, "UPDATE auth_reset_codes SET used = 1 WHERE uid = @uid", ("@uid", account.Uid));
            Execute(c, t, "DELETE FROM auth_refresh_tokens WHERE uid = @uid", ("@uid", account.Uid));
            Execute(c, t, $"UPDATE auth_users SET password_hash = @hash, email_verified = 1, valid_since = {Greatest}(valid_since, @since) WHERE uid = @uid",
                ("@hash", newPasswordHash), ("@since", nowSeconds), ("@uid", account.Uid));
            return (state, account with { PasswordHash = newPasswordHash, EmailVerified = true, ValidSince = Math.Max(account.ValidSince, nowSeconds) });
        });
        if (result.Item2 is { } changed)
        {
            Invalidate(changed.Uid);
        }

        return result;
    }

    private static (CodeState, Account?) LookUpCode(DbConnection c, DbTransaction? t, byte[] codeHash, long now, string forUpdate)
    {
        using var find = Command(c, t, "SELECT uid, expires_at, used FROM auth_reset_codes WHERE code_hash = @hash" + forUpdate, ("@hash", codeHash));
        using var reader = find.ExecuteReader();
        if (!reader.Read() || reader.GetInt64(2) != 0)
        {
            return (CodeState.Unknown, null);
        }

        var uid = reader.GetString(0);
        var expired = reader.GetInt64(1) <= now;
        reader.Close();
        var account = ReadAccount(c, t, $"SELECT {AccountColumns} FROM auth_users WHERE uid = @key", uid);
        if (account is null)
        {
            return (CodeState.Unknown, null);
        }

        return (expired ? CodeState.Expired : CodeState.Valid, account);
    }
}
