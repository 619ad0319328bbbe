using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Pekora.Server.Tests.Support;

/// <summary>
/// A throwaway PostgreSQL cluster for the tests: initdb into a temporary folder, started on a free loopback port with
/// its socket in that folder, stopped and removed when the test process ends. Run as the current user, or as
/// <c>nobody</c> when that is root (initdb refuses root). One cluster serves the whole run; every test gets a
/// database of its own. The binaries come from <c>PEKORA_POSTGRES_BIN</c>, else <c>initdb</c> on the PATH, else
/// <c>pg_config --bindir</c>.
/// </summary>
internal sealed class PostgresCluster
{
    private static readonly Lazy<PostgresCluster?> SharedCluster = new(() => Unavailable is null ? Create() : null);
    private static readonly Lazy<string?> BinDirectory = new(FindBinaries);

    private readonly string folder;
    private readonly string bin;
    private readonly bool asNobody;

    private PostgresCluster(string folder, string bin, bool asNobody, int port)
    {
        this.folder = folder;
        this.bin = bin;
        this.asNobody = asNobody;
        Port = port;
    }

    public int Port { get; private set; }

    /// <summary>Null when PostgreSQL can be used; otherwise why the PostgreSQL tests are skipped.</summary>
    public static string? Unavailable =>
        BinDirectory.Value is not null || Environment.GetEnvironmentVariable("PEKORA_REQUIRE_POSTGRES") == "1"
            ? null
            : "PostgreSQL is not installed (no initdb in PEKORA_POSTGRES_BIN, on the PATH or in pg_config --bindir); install Debian's postgresql package to run these";

    public static PostgresCluster Shared => SharedCluster.Value ?? throw new InvalidOperationException(Unavailable ?? "PostgreSQL binaries not found");

    /// <summary>Starts a cluster of its own (for tests that stop and start PostgreSQL); removed at process exit.</summary>
    public static PostgresCluster Create()
    {
        var bin = BinDirectory.Value ?? throw new InvalidOperationException("PostgreSQL binaries not found although PEKORA_REQUIRE_POSTGRES=1 (CI installs Debian's postgresql package)");
        var folder = Directory.CreateTempSubdirectory("pekora-pg-").FullName;
        var asNobody = Environment.UserName == "root";
        var cluster = new PostgresCluster(folder, bin, asNobody, FreePort());
        if (asNobody)
        {
            Run("chown", "-R", "nobody", folder);
        }
        cluster.RunTool("initdb", "-D", cluster.DataFolder, "-U", "pekora", "-A", "trust", "-E", "UTF8", "--no-sync", "--locale=C");
        cluster.Start();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Remove();
        cluster.WatchOwner();
        return cluster;
    }

    private string DataFolder => Path.Combine(folder, "data");

    /// <summary>A new, empty database and its connection string.</summary>
    public string NewDatabase()
    {
        var name = "pekora_" + Guid.NewGuid().ToString("N");
        using (var connection = new NpgsqlConnection(ConnectionString("postgres")))
        {
            connection.Open();
            using var command = new NpgsqlCommand($"CREATE DATABASE {name};", connection);
            command.ExecuteNonQuery();
        }
        return ConnectionString(name);
    }

    public string ConnectionString(string database) =>
        new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = Port, Username = "pekora", Database = database, MaxPoolSize = 10, Timeout = 15 }.ToString();

    /// <summary>Removes a test's database, closing what still uses it.</summary>
    public void DropDatabase(string connectionString)
    {
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database;
        using var connection = new NpgsqlConnection(ConnectionString("postgres"));
        connection.Open();
        using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE);", connection);
        command.ExecuteNonQuery();
    }

    /// <summary>Runs one statement as the superuser on <paramref name="connectionString"/>'s database.</summary>
    public static void Execute(string connectionString, string sql)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }

    public void Start() =>
        RunTool("pg_ctl", "-D", DataFolder, "-l", Path.Combine(folder, "log"), "-w", "-t", "30", "-o",
            $"-c listen_addresses=127.0.0.1 -c port={Port} -c unix_socket_directories={folder} -c max_connections=1000 -c fsync=off -c shared_buffers=32MB",
            "start");

    /// <summary>Stops at once, as a crash would (in-flight transactions are lost, committed ones are kept).</summary>
    public void Kill() => RunTool("pg_ctl", "-D", DataFolder, "-m", "immediate", "-w", "stop");

    /// <summary>
    /// The test host is not always let to run its exit handlers: a detached shell stops the cluster and removes its
    /// folder within a second of this process ending, however it ends.
    /// </summary>
    private void WatchOwner()
    {
        const string Script = """
            exec >/dev/null 2>&1 </dev/null
            while kill -0 "$1"; do sleep 1; done
            if [ "$5" = 1 ]; then setpriv --reuid=nobody --regid=nogroup --clear-groups "$2" -D "$3" -m immediate -w stop
            else "$2" -D "$3" -m immediate -w stop; fi
            rm -rf "$4"
            """;
        var start = new ProcessStartInfo("setsid") { UseShellExecute = false };
        foreach (var argument in new[]
        {
            "sh", "-c", Script, "pekora-pg-watch", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Path.Combine(bin, "pg_ctl"), DataFolder, folder, asNobody ? "1" : "0",
        })
        {
            start.ArgumentList.Add(argument);
        }
        Process.Start(start)?.Dispose();
    }

    private void Remove()
    {
        try
        {
            RunTool("pg_ctl", "-D", DataFolder, "-m", "immediate", "-w", "stop");
        }
        catch (InvalidOperationException)
        {
            // Already stopped.
        }
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void RunTool(string tool, params string[] arguments)
    {
        var path = Path.Combine(bin, tool);
        if (asNobody)
        {
            Run("setpriv", ["--reuid=nobody", "--regid=nogroup", "--clear-groups", path, .. arguments]);
        }
        else
        {
            Run(path, arguments);
        }
    }

    private static void Run(string file, params string[] arguments)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(file)} {string.Join(' ', arguments)} failed ({process.ExitCode}): {error}{output.Result}");
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static string? FindBinaries()
    {
        if (Environment.GetEnvironmentVariable("PEKORA_POSTGRES_BIN") is { Length: > 0 } configured)
        {
            return File.Exists(Path.Combine(configured, "initdb")) ? configured : null;
        }
        foreach (var directory in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var initdb = Path.Combine(directory, "initdb");
            if (directory.Length > 0 && File.Exists(initdb) && File.Exists(Path.Combine(directory, "pg_ctl")))
            {
                return Path.GetDirectoryName(new FileInfo(initdb).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? initdb);
            }
        }
        foreach (var directory in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var pgConfig = Path.Combine(directory, "pg_config");
            if (directory.Length == 0 || !File.Exists(pgConfig))
            {
                continue;
            }
            try
            {
                var start = new ProcessStartInfo(pgConfig, "--bindir") { RedirectStandardOutput = true, UseShellExecute = false };
                using var process = Process.Start(start)!;
                var found = process.StandardOutput.ReadToEnd().Trim();
                process.WaitForExit();
                if (File.Exists(Path.Combine(found, "initdb")))
                {
                    return found;
                }
            }
            catch (System.ComponentModel.Win32Exception)
            {
            }
        }
        return null;
    }
}
