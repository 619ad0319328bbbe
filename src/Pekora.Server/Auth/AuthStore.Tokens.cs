using System.Data.Common;
using static Pekora.Server.Hosting.Sql;

namespace Pekora.Server.Auth;

internal sealed partial class AuthStore
{
    /// <summary>
    /// Swaps a refresh token for a new one. Null when the old one is unknown (never issued, already used, or revoked);
    /// otherwise the account and the sign-in time the token carries forward.
    /// </summary>
    /// <summary>Used tokens are remembered this long, so a copy replayed within it ends its whole family.</summary>
    private const long UsedTokensKeptMs = 30L * 24 * 3600 * 1000;

    /// <summary>
    /// Swaps a refresh token for a new one of the same family (the tokens descending from one sign-in). A token that
    /// was already swapped means a copy of it is in two hands: the whole family is ended, the newest token too, and
    /// the answer names the account (<see cref="RefreshRotation.ReusedBy"/>) without one to sign in with.
    /// </summary>
    public RefreshRotation RotateRefreshToken(byte[] oldHash, byte[] newHash, long now) =>
        Write((c, t) =>
        {
            // Taken and removed in one statement: two nodes (or two requests) swapping one token cannot both succeed.
            using var take = Command(c, t, "DELETE FROM auth_refresh_tokens WHERE token_hash = @hash RETURNING uid, auth_time", ("@hash", oldHash));
            using var reader = take.ExecuteReader();
            if (!reader.Read())
            {
                reader.Close();
                return new RefreshRotation(null, 0, EndFamilyOfUsed(c, t, oldHash));
            }

            var uid = reader.GetString(0);
            var authTime = reader.GetInt64(1);
            reader.Close();
            var account = ReadAccount(c, t, $"SELECT {AccountColumns} FROM auth_users WHERE uid = @key", uid);
            if (account is null)
            {
                return new RefreshRotation(null, 0, null);
            }

            // Tokens issued before families existed start one now.
            var family = Scalar(c, t, "SELECT family FROM auth_refresh_family WHERE token_hash = @hash", ("@hash", oldHash)) as string
                ?? Convert.ToHexString(oldHash);
            Execute(c, t, "DELETE FROM auth_refresh_family WHERE token_hash = @hash", ("@hash", oldHash));
            Execute(c, t, "INSERT INTO auth_refresh_family (token_hash, family, uid, used_at) VALUES (@hash, @family, @uid, @now)",
                ("@hash", oldHash), ("@family", family), ("@uid", uid), ("@now", now));
            Execute(c, t, "INSERT INTO auth_refresh_family (token_hash, family, uid, used_at) VALUES (@hash, @family, @uid, NULL)",
                ("@hash", newHash), ("@family", family), ("@uid", uid));
            Execute(c, t, "DELETE FROM auth_refresh_family WHERE used_at < @old", ("@old", now - UsedTokensKeptMs));
            AddRefreshToken(c, t, newHash, uid, authTime, now);
            return new RefreshRotation(account, authTime, null);
        });

    /// <summary>The uid whose family the used token belonged to, its live token now gone; null when it is unknown.</summary>
    private static string? EndFamilyOfUsed(DbConnection c, DbTransaction t, byte[] usedHash)
    {
        using var find = Command(c, t, "SELECT family, uid FROM auth_refresh_family WHERE token_hash = @hash AND used_at IS NOT NULL", ("@hash", usedHash));
        using var reader = find.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }
        var (family, uid) = (reader.GetString(0), reader.GetString(1));
        reader.Close();
        Execute(c, t, "DELETE FROM auth_refresh_tokens WHERE token_hash IN (SELECT token_hash FROM auth_refresh_family WHERE family = @family AND used_at IS NULL)",
            ("@family", family));
        Execute(c, t, "DELETE FROM auth_refresh_family WHERE family = @family AND used_at IS NULL", ("@family", family));
        return uid;
    }

    /// <summary>Ends every session of the account: its refresh tokens die and ID tokens issued before <paramref name="validSince"/> stop counting.</summary>
    public void RevokeRefreshTokens(string uid, long validSince)
    {
        Write((c, t) =>
        {
            DropRefreshTokens(c, t, uid);
            Execute(c, t, $"UPDATE auth_users SET valid_since = {Greatest}(valid_since, @now) WHERE uid = @uid", ("@now", validSince), ("@uid", uid));
            return 0;
        });
        Invalidate(uid);
    }

    /// <summary>Every refresh token of the account, and what their families remember.</summary>
    private static void DropRefreshTokens(DbConnection c, DbTransaction t, string uid)
    {
        Execute(c, t, "DELETE FROM auth_refresh_tokens WHERE uid = @uid", ("@uid", uid));
        Execute(c, t, "DELETE FROM auth_refresh_family WHERE uid = @uid", ("@uid", uid));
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
            DropRefreshTokens(c, t, account.Uid);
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

/// <summary>A refresh token's swap: the account and its sign-in time, or none; when none because the token had been swapped before, whose family was ended.</summary>
internal sealed record RefreshRotation(Account? Account, long AuthTime, string? ReusedBy);
