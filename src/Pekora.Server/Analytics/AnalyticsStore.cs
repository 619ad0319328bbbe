using Microsoft.Data.Sqlite;
using static Pekora.Server.Hosting.Sql;

namespace Pekora.Server.Analytics;

/// <summary>What a session start or end came to.</summary>
internal enum SessionOutcome
{
    Recorded,

    /// <summary>The session id belongs to another installation, or the session is unknown.</summary>
    NotYours,

    /// <summary>The installation started more sessions today than one person can.</summary>
    TooMany,
}

/// <summary>One day's sessions (UTC), for the operator.</summary>
internal sealed record DailySessions(string Day, long Sessions, long Ended, long TotalDurationMs);

/// <summary>
/// Sessions in <c>analytics.db</c>: a random installation id, a random session id, when the session started (this
/// server's clock) and how long it lasted once it ended. Nothing else about the pupil or the device is kept. Past
/// <c>maxSessions</c> rows the oldest days are rolled up into per-day totals (no ids), so the file stays bounded.
/// </summary>
internal sealed class AnalyticsStore
{
    /// <summary>Sessions one installation may start in a day; a client in a loop cannot fill the disk.</summary>
    public const int MaxSessionsPerDay = 500;

    private readonly string connectionString;
    private readonly Lock writeGate = new();
    private readonly int maxSessions;

    // Rows in analytics_sessions, kept beside the table so a start does not count them; written under the gate.
    private long sessions;

    public AnalyticsStore(string databasePath, int maxSessions = 500_000)
    {
        this.maxSessions = maxSessions;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(databasePath))!);
        if (File.Exists(databasePath))
        {
            Hosting.SqliteFiles.Check(databasePath, "analytics_sessions");
        }
        else
        {
            Hosting.SqliteFiles.CreateNew(databasePath, CreateSchema);
        }

        connectionString = Hosting.SqliteFiles.ConnectionString(databasePath);
        using var connection = Open();
        Execute(connection, null, "PRAGMA journal_mode=WAL;");
        // Files of earlier versions have no totals table and no index by start yet.
        Execute(connection, null, Additions);
        sessions = (long)(Scalar(connection, null, "SELECT COUNT(*) FROM analytics_sessions") ?? 0L);
    }

    private const string Additions = """
        CREATE INDEX IF NOT EXISTS analytics_sessions_started ON analytics_sessions (started_at);
        CREATE TABLE IF NOT EXISTS analytics_days (
            day TEXT PRIMARY KEY,
            sessions INTEGER NOT NULL,
            ended INTEGER NOT NULL,
            total_duration_ms INTEGER NOT NULL
        );
        """;

    /// <summary>Whether the installation has a session stored (rolled-up days keep no ids).</summary>
    public bool Knows(string installation)
    {
        using var connection = Open();
        return Scalar(connection, null, "SELECT 1 FROM analytics_sessions WHERE installation_id = $i LIMIT 1", ("$i", installation)) is not null;
    }

    public SessionOutcome Start(string installation, string session, long nowMs) => Write((c, t) =>
    {
        var owner = Scalar(c, t, "SELECT installation_id FROM analytics_sessions WHERE session_id = $s", ("$s", session)) as string;
        if (owner is not null)
        {
            // A start sent again (a retried request) changes nothing.
            return owner == installation ? SessionOutcome.Recorded : SessionOutcome.NotYours;
        }

        var dayStart = nowMs - (nowMs % 86_400_000);
        var today = (long)(Scalar(c, t, "SELECT COUNT(*) FROM analytics_sessions WHERE installation_id = $i AND started_at >= $d", ("$i", installation), ("$d", dayStart)) ?? 0L);
        if (today >= MaxSessionsPerDay)
        {
            return SessionOutcome.TooMany;
        }

        Execute(c, t, "INSERT INTO analytics_sessions (session_id, installation_id, started_at) VALUES ($s, $i, $t)", ("$s", session), ("$i", installation), ("$t", nowMs));
        if (++sessions > maxSessions)
        {
            RollUp(c, t);
        }
        return SessionOutcome.Recorded;
    });

    /// <summary>
    /// Folds the oldest days into their totals until a tenth of the budget is free again. Whole days go, so a day is
    /// either all rows or all totals; a flood within one day rolls that day up too.
    /// </summary>
    private void RollUp(SqliteConnection c, SqliteTransaction t)
    {
        while (sessions > maxSessions - maxSessions / 10)
        {
            if (Scalar(c, t, "SELECT MIN(started_at) FROM analytics_sessions") is not long oldest)
            {
                return;
            }
            var end = oldest - (oldest % 86_400_000) + 86_400_000;
            Execute(c, t, """
                INSERT INTO analytics_days (day, sessions, ended, total_duration_ms)
                SELECT date(started_at / 1000, 'unixepoch'), COUNT(*), COUNT(duration_ms), COALESCE(SUM(duration_ms), 0)
                FROM analytics_sessions WHERE started_at < $e GROUP BY 1
                ON CONFLICT (day) DO UPDATE SET sessions = sessions + excluded.sessions, ended = ended + excluded.ended,
                    total_duration_ms = total_duration_ms + excluded.total_duration_ms
                """, ("$e", end));
            sessions -= Execute(c, t, "DELETE FROM analytics_sessions WHERE started_at < $e", ("$e", end));
        }
    }

    /// <summary>Ends a session with its length, never longer than the time since its start; a second end keeps the first.</summary>
    public SessionOutcome End(string installation, string session, long durationMs, long nowMs) => Write((c, t) =>
    {
        using var find = Command(c, t, "SELECT installation_id, started_at FROM analytics_sessions WHERE session_id = $s", ("$s", session));
        using var reader = find.ExecuteReader();
        if (!reader.Read() || reader.GetString(0) != installation)
        {
            return SessionOutcome.NotYours;
        }

        var started = reader.GetInt64(1);
        reader.Close();
        var duration = Math.Clamp(durationMs, 0, Math.Max(0, nowMs - started));
        Execute(c, t, "UPDATE analytics_sessions SET duration_ms = $d WHERE session_id = $s AND duration_ms IS NULL", ("$d", duration), ("$s", session));
        return SessionOutcome.Recorded;
    });

    /// <summary>Removes every session of the installation; returns how many there were.</summary>
    public int DeleteInstallation(string installation) => Write((c, t) =>
    {
        var deleted = Execute(c, t, "DELETE FROM analytics_sessions WHERE installation_id = $i", ("$i", installation));
        sessions -= deleted;
        return deleted;
    });

    public int CountSessions(string installation)
    {
        using var connection = Open();
        return Convert.ToInt32(Scalar(connection, null, "SELECT COUNT(*) FROM analytics_sessions WHERE installation_id = $i", ("$i", installation)), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Sessions per day of their start (UTC), oldest first: how many, how many ended, and their total length.</summary>
    public IReadOnlyList<DailySessions> Daily()
    {
        using var connection = Open();
        using var command = Command(connection, null, """
            SELECT day, SUM(n), SUM(e), SUM(d) FROM (
                SELECT date(started_at / 1000, 'unixepoch') AS day, COUNT(*) AS n, COUNT(duration_ms) AS e, COALESCE(SUM(duration_ms), 0) AS d
                FROM analytics_sessions GROUP BY day
                UNION ALL
                SELECT day, sessions, ended, total_duration_ms FROM analytics_days)
            GROUP BY day ORDER BY day
            """);
        using var reader = command.ExecuteReader();
        var days = new List<DailySessions>();
        while (reader.Read())
        {
            days.Add(new DailySessions(reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3)));
        }

        return days;
    }

    private static void CreateSchema(SqliteConnection connection) => Execute(connection, null, """
        CREATE TABLE IF NOT EXISTS analytics_sessions (
            session_id TEXT PRIMARY KEY,
            installation_id TEXT NOT NULL,
            started_at INTEGER NOT NULL,
            duration_ms INTEGER
        );
        CREATE INDEX IF NOT EXISTS analytics_sessions_installation ON analytics_sessions (installation_id, started_at);
        """ + Additions);

    private SqliteConnection Open() => Hosting.SqliteFiles.Open(connectionString);

    private T Write<T>(Func<SqliteConnection, SqliteTransaction, T> write) => Hosting.Sql.WriteSqlite(writeGate, connectionString, write);
}
