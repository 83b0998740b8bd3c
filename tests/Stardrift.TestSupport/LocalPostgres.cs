/*
 * Runs PostgreSQL's command-line tools as child processes and reaches the resulting server through
 * Npgsql. TryStartAsync is the way in: it probes the server named by the environment variable or
 * builds a cluster in a temporary folder, and returns failures there as a reason instead of
 * throwing. Whether a folder is held decides the rest: stopping and restarting demand one, and
 * disposal either deletes it with the cluster or drops the recorded databases from the external
 * server. A restart reuses the first start's settings, so connection strings handed out earlier
 * keep working.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Stardrift.TestSupport;

/// <summary>
/// A throwaway PostgreSQL server on loopback for tests and benchmarks: a new cluster in a temporary
/// folder, trust login for "postgres", gone after <see cref="DisposeAsync"/>. With the environment
/// variable STARDRIFT_TEST_POSTGRES set to a connection string, that server is used instead.
/// </summary>
public sealed class LocalPostgres : IAsyncDisposable
{
    public const string ExternalServerVariable = "STARDRIFT_TEST_POSTGRES";

    /// <summary>
    /// Null together with pgCtl and settings for an external server, set together otherwise; the
    /// "!" operators after an Owned check rely on that. It holds the cluster ("data"), the server
    /// log and the Unix socket.
    /// </summary>
    private readonly string? folder;
    private readonly string? pgCtl;
    /// <summary>
    /// Server options of the successful start, port included. Restarting with others would break
    /// the connection strings already given out.
    /// </summary>
    private readonly string? settings;
    /// <summary>
    /// Names to drop from an external server; locked on itself because tests may create databases
    /// in parallel.
    /// </summary>
    private readonly List<string> databases = [];
    private int next;
    private int disposed;

    private LocalPostgres(string connectionString, string? folder, string? pgCtl, string? settings)
    {
        ConnectionString = connectionString;
        this.folder = folder;
        this.pgCtl = pgCtl;
        this.settings = settings;
    }

    /// <summary>false for a server given by <see cref="ExternalServerVariable"/>, which is never stopped from here.</summary>
    public bool Owned => folder is not null;

    /// <summary>
    /// Chooses the su route in RunAsync, since pg_ctl refuses to run as root just as the server
    /// does.
    /// </summary>
    private static bool AsRoot => OperatingSystem.IsLinux() && Environment.UserName == "root";

    /// <summary>
    /// Stops the server the way an operator does ("fast": sessions are ended, nothing committed is lost),
    /// or as a crash would (<paramref name="crash"/>: "immediate", recovered from the log at the next start).
    /// </summary>
    public async Task StopAsync(bool crash = false)
    {
        if (!Owned) throw new InvalidOperationException("Only a server started here can be stopped.");
        // With -w pg_ctl waits for the shutdown, here up to 60 seconds. That is below RunAsync's
        // two minutes, so pg_ctl can report its own timeout before being killed.
        var (exit, output) = await RunAsync(pgCtl!, ["-D", Path.Combine(folder!, "data"), "-m", crash ? "immediate" : "fast", "-w", "-t", "60", "stop"], AsRoot);
        if (exit != 0) throw new InvalidOperationException("pg_ctl stop failed: " + Last(output));
    }

    /// <summary>Starts a stopped server again on the same port.</summary>
    public async Task StartAsync()
    {
        if (!Owned) throw new InvalidOperationException("Only a server started here can be started again.");
        var (exit, output) = await RunAsync(pgCtl!,
            ["-D", Path.Combine(folder!, "data"), "-o", settings!, "-l", Path.Combine(folder!, "log"), "-w", "-t", "60", "start"], AsRoot);
        // The server's own complaint goes to the log named by -l, not to pg_ctl's output, so the
        // last line of each is reported.
        if (exit != 0) throw new InvalidOperationException($"pg_ctl start failed: {Last(output)} {Last(ReadLog(folder!))}");
    }

    /// <summary>The maintenance database "postgres".</summary>
    public string ConnectionString { get; }

    /// <summary>A server, or null with the reason none could be had.</summary>
    /// <param name="durable">false turns fsync off: faster, and fine for data thrown away anyway.</param>
    public static async Task<(LocalPostgres? Server, string? Reason)> TryStartAsync(bool durable = false)
    {
        var external = Environment.GetEnvironmentVariable(ExternalServerVariable);
        if (!string.IsNullOrWhiteSpace(external))
        {
            var reason = await ProbeAsync(external);
            return reason is null ? (new LocalPostgres(external, null, null, null), null) : (null, $"{ExternalServerVariable}: {reason}");
        }

        var bin = FindBinaries();
        if (bin is null) return (null, "no PostgreSQL server binaries (looked for initdb in /usr/lib/postgresql/*/bin and on PATH)");
        var asRoot = OperatingSystem.IsLinux() && Environment.UserName == "root";
        // On Unix the new folder is open to its creator only, which is why the root case has to
        // hand it over before initdb runs.
        var folder = Directory.CreateTempSubdirectory("stardrift-pg-").FullName;
        try
        {
            if (asRoot)
            {
                // The server refuses to run as root; the postgres account must own the cluster.
                var (chownExit, chownOut) = await RunAsync("chown", ["-R", "postgres", folder], asPostgres: false);
                if (chownExit != 0) return Fail($"chown to postgres failed: {chownOut}");
            }
            var data = Path.Combine(folder, "data");
            var (initExit, initOut) = await RunAsync(Path.Combine(bin, "initdb"),
                ["-D", data, "-A", "trust", "-U", "postgres", "-E", "UTF8", "--no-locale", "--no-sync"], asRoot);
            if (initExit != 0) return Fail($"initdb failed: {Last(initOut)}");

            string? lastError = null;
            // FreePort lets go of its port before the server binds it, so another process can take
            // it in between. Each attempt therefore picks a new port; the cluster is kept.
            for (var attempt = 0; attempt < 3; attempt++)
            {
                var port = FreePort();
                var settings = $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c max_connections=200" + (durable ? "" : " -c fsync=off");
                var (startExit, startOut) = await RunAsync(Path.Combine(bin, "pg_ctl"),
                    ["-D", data, "-o", settings, "-l", Path.Combine(folder, "log"), "-w", "-t", "60", "start"], asRoot);
                if (startExit != 0)
                {
                    lastError = $"pg_ctl start failed: {Last(startOut)} {Last(ReadLog(folder))}";
                    continue;
                }
                // Without pooling the probe's session really ends instead of idling in a pool. The
                // option is removed again for the connection string that tests receive.
                var connection = $"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres;Pooling=false";
                var probe = await ProbeAsync(connection);
                // Built before the probe's result is checked, because DisposeAsync stops the
                // running server and then deletes the folder, while Fail only deletes.
                var server = new LocalPostgres(connection.Replace(";Pooling=false", ""), folder, Path.Combine(bin, "pg_ctl"), settings);
                if (probe is null) return (server, null);
                await server.DisposeAsync();
                return (null, "the new server does not answer: " + probe);
            }
            return Fail(lastError ?? "pg_ctl start failed");
        }
        catch (Exception e)
        {
            return Fail(e.Message);
        }

        (LocalPostgres?, string?) Fail(string reason)
        {
            TryDelete(folder);
            return (null, reason);
        }
    }

    /// <summary>A new, empty database; its connection string.</summary>
    public async Task<string> CreateDatabaseAsync(string prefix = "t")
    {
        // Process id and GUID keep parallel test runs apart on a shared server. Prefix "t",
        // process 4321 and the first call give "t_4321_1_" plus 32 hex digits, 41 characters.
        var name = $"{prefix}_{Environment.ProcessId}_{Interlocked.Increment(ref next)}_{Guid.NewGuid():N}".ToLowerInvariant();
        // PostgreSQL cuts identifiers to 63 bytes; cutting here keeps the recorded name equal to
        // the real one. A 30-character prefix with the numbers above makes 70, losing the GUID's
        // last 7 digits.
        if (name.Length > 63) name = name[..63];
        await using (var connection = new NpgsqlConnection(ConnectionString))
        {
            await connection.OpenAsync();
            // Identifiers cannot be parameters; this one is made above from digits, letters and '_' only.
            await using var command = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", connection);
            await command.ExecuteNonQueryAsync();
        }
        lock (databases) databases.Add(name);
        return new NpgsqlConnectionStringBuilder(ConnectionString) { Database = name }.ToString();
    }

    public async ValueTask DisposeAsync()
    {
        // A second call returns at once, without waiting for the first to finish.
        if (Interlocked.Exchange(ref disposed, 1) == 1) return;
        if (folder is null)
        {
            // Someone else's server: leave it as found.
            string[] created;
            // Copied because a lock cannot be held across the awaits below.
            lock (databases) created = [.. databases];
            NpgsqlConnection.ClearAllPools();
            foreach (var name in created)
            {
                // A drop that fails with an NpgsqlException leaves that database behind and the
                // loop goes on to the next.
                try
                {
                    await using var connection = new NpgsqlConnection(ConnectionString);
                    await connection.OpenAsync();
                    // FORCE ends sessions still open in the database, which would otherwise make
                    // the drop fail.
                    await using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)", connection);
                    await command.ExecuteNonQueryAsync();
                }
                catch (NpgsqlException) { }
            }
            return;
        }
        NpgsqlConnection.ClearAllPools();
        // The server must be down before its folder goes. The exit code is ignored, so a server
        // already stopped by StopAsync does no harm here.
        await RunAsync(pgCtl!, ["-D", Path.Combine(folder, "data"), "-m", "immediate", "-w", "stop"], Environment.UserName == "root");
        TryDelete(folder);
    }

    private static string? FindBinaries()
    {
        if (Directory.Exists("/usr/lib/postgresql"))
        {
            // The highest whole-number version with both tools wins. A folder named "9.6" does not
            // parse as an integer, counts as 0 and ranks below "14".
            var best = Directory.GetDirectories("/usr/lib/postgresql")
                .Select(d => (Dir: Path.Combine(d, "bin"), Version: int.TryParse(Path.GetFileName(d), out var v) ? v : 0))
                .Where(d => File.Exists(Path.Combine(d.Dir, "initdb")) && File.Exists(Path.Combine(d.Dir, "pg_ctl")))
                .OrderByDescending(d => d.Version)
                .FirstOrDefault();
            // With no match FirstOrDefault gives a default tuple, whose Dir is null.
            if (best.Dir is not null) return best.Dir;
        }
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl"))) return dir;
        return null;
    }

    /// <summary>
    /// Null means a connection opened within ten seconds; otherwise the exception's message is the
    /// result.
    /// </summary>
    private static async Task<string?> ProbeAsync(string connectionString)
    {
        try
        {
            await using var connection = new NpgsqlConnection(connectionString);
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await connection.OpenAsync(timeout.Token);
            return null;
        }
        catch (Exception e)
        {
            return e.Message;
        }
    }

    private static async Task<(int Exit, string Output)> RunAsync(string file, string[] args, bool asPostgres)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (asPostgres)
        {
            start.FileName = "su";
            // su -c takes one string for a shell to parse, hence the quoting of each argument.
            // Naming /bin/sh makes this independent of the account's login shell.
            foreach (var a in new[] { "postgres", "-s", "/bin/sh", "-c", string.Join(' ', args.Prepend(file).Select(Quote)) })
                start.ArgumentList.Add(a);
        }
        else
        {
            start.FileName = file;
            foreach (var a in args) start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("cannot start " + file);
        // Both pipes are read while the process runs; a full one would block the child and the
        // wait would never end.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try { await process.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            // Callers treat a non-zero exit as failure, so a timeout needs no separate handling.
            return (-1, "timed out: " + file);
        }
        // These reads end once no process holds the pipes. A started server outlives pg_ctl, but
        // -l sends its output to the log, so it does not keep them open.
        return (process.ExitCode, (await output) + (await error));
    }

    /// <summary>
    /// Closes the quoted string, adds an escaped quote and reopens it: it's becomes 'it'\''s'.
    /// </summary>
    private static string Quote(string arg) => "'" + arg.Replace("'", "'\\''") + "'";

    /// <summary>
    /// Port 0 makes the system choose a free one, which is released again on return.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static string ReadLog(string folder)
    {
        // A server that failed before creating its log yields an empty string, so the start error
        // is still reported.
        try { return File.ReadAllText(Path.Combine(folder, "log")); }
        catch (IOException) { return ""; }
    }

    private static string Last(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? "" : lines[^1];
    }

    private static void TryDelete(string folder)
    {
        // Best effort: a leftover temporary folder should not turn a passing test into a failure.
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
