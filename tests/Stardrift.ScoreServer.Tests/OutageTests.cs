/*
 * Fills a tiny tmpfs until writes fail, then checks how the score service answers, logs and
 * recovers. SmallDisk runs the system's mount and umount commands to create and remove that file
 * system, and its probe records why mounting is impossible, if it is. SmallDiskFactAttribute turns
 * that reason into a skip. The test has to store a score and a ghost before filling the disk,
 * because it reads them back during the outage, and has to delete the filler before it expects
 * writes to succeed again.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace Stardrift.ScoreServer.Tests;

/// <summary>A store that stops taking writes: answered with 503 in one line, logged once, and noticed when it is back.</summary>
public sealed class OutageTests
{
    [SmallDiskFact]
    public async Task A_full_disk_answers_503_logs_once_and_the_store_comes_back()
    {
        // Declared before the service so that it is disposed after it: the service stops first,
        // then its data directory is unmounted.
        using var disk = SmallDisk.Mount("4m");
        var log = new CapturedLog();
        var options = new ScoreServerOptions
        {
            Urls = "http://127.0.0.1:0", DataDir = disk.Path, Secret = StoreFixture.Secret, RateLimitPerMinute = 0, ConsoleLog = false,
        };
        await using var s = new Service(await ScoreServerHost.StartAsync(options with { LogSink = log }), options, log);
        await s.RegisteredAsync("Ann");
        Assert.Equal(HttpStatusCode.OK, (await s.ScoreAsync("Ann", "100", "1", "Grass")).StatusCode);
        await s.UploadAsync(TestGhosts.Run(100, 1), "Grassghost");

        var filler = disk.Fill();
        var failed = new List<HttpResponseMessage>();
        // The times fall from 90 to 79, all better than the stored 100, so no score can be
        // answered as "kept" without needing a write.
        for (var i = 0; i < 12; i++)
        {
            failed.Add(await s.UploadAsync(TestGhosts.Run(90 - i, i), "Grassghost"));
            failed.Add(await s.ScoreAsync("Ann", (90 - i).ToString(CultureInfo.InvariantCulture), "1", "Grass"));
        }
        failed.Add(await s.RegisterAsync("Bob"));
        foreach (var response in failed)
        {
            var text = await response.Content.ReadAsStringAsync();
            Assert.True(response.StatusCode == HttpStatusCode.ServiceUnavailable, $"{(int)response.StatusCode} {text}");
            Assert.Contains("disk is full", text);
            Assert.DoesNotContain('\n', text.TrimEnd());
            Assert.NotNull(response.Headers.RetryAfter);
        }
        // What is stored can still be read.
        Assert.Equal("Ann,1,100", await s.BoardAsync("Grass"));
        Assert.Equal(TestGhosts.Run(100, 1), await s.Http.GetByteArrayAsync("Ghosts/Grassghost"));

        // 25 requests were refused by now (12 ghosts, 12 scores, one registration), yet the log
        // may hold only one line about it.
        var down = log.Lines.Where(l => l.StartsWith("Store unavailable", StringComparison.Ordinal)).ToList();
        Assert.Single(down);
        Assert.Contains("disk full", down[0]);
        Assert.DoesNotContain(log.Lines, l => l.Contains('\n'));

        // Frees the space while the same service keeps running, so recovery has to happen without
        // a restart.
        File.Delete(filler);
        await Expect(s.ScoreAsync("Ann", "80", "1", "Grass"), "Score saved");
        await Expect(s.RegisterAsync("Bob"), "Username saved");
        // Also shows that no refused score was stored behind its 503: the last of them was 79,
        // which would beat this 80.
        Assert.Equal("Ann,1,80", await s.BoardAsync("Grass"));
        var back = Assert.Single(log.Lines, l => l.StartsWith("Store is back", StringComparison.Ordinal));
        Assert.Contains($"{failed.Count} requests answered 503", back);
        Assert.Contains("disk full", back);
    }

    private static async Task Expect(Task<HttpResponseMessage> request, string answerStart)
    {
        var response = await request;
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"{(int)response.StatusCode} {text}");
        Assert.StartsWith(answerStart, text);
    }
}

/// <summary>A tiny file system of its own (tmpfs), so a test can fill it without filling the machine.</summary>
public sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path) => Path = path;

    public string Path { get; }

    /// <summary>
    /// Null when a small file system can be mounted, otherwise the reason it cannot. The
    /// initializer runs the probe once per process, however many tests ask.
    /// </summary>
    public static string? Unavailable { get; } = Probe();

    public static SmallDisk Mount(string size)
    {
        var path = Directory.CreateTempSubdirectory("stardrift-small-disk-").FullName;
        var (exit, output) = Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", path);
        if (exit != 0) throw new InvalidOperationException("mount failed: " + output);
        return new SmallDisk(path);
    }

    /// <summary>Writes a file until the disk has no room left; its path.</summary>
    public string Fill()
    {
        var path = System.IO.Path.Combine(Path, "filler");
        // A buffer size of 1 turns off FileStream's own buffering, so a full disk shows up in the
        // Write call inside the try and not later, when the stream is disposed.
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.WriteThrough);
        var chunk = new byte[4096];
        // The loop has no other exit than the IOException that Write throws once there is no room.
        try
        {
            while (true) file.Write(chunk);
        }
        catch (IOException)
        {
        }
        return path;
    }

    public void Dispose()
    {
        // The lazy unmount (-l) detaches the file system even if something still holds a file open
        // on it; after that only the mount point is left to delete.
        Run("umount", "-l", Path);
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return "mounting a small file system needs root on Linux";
        try
        {
            // Tries a real mount and undoes it at once, since even root may be refused one, as in
            // a container. The exception's message then becomes the skip reason.
            using var disk = Mount("64k");
            return null;
        }
        catch (Exception e)
        {
            return e.Message;
        }
    }

    private static (int Exit, string Output) Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        // The end of the output does not prove that the process has exited, and ExitCode throws
        // until it has.
        process.WaitForExit();
        return (process.ExitCode, output);
    }
}

/// <summary>A test that fills a small file system of its own; skipped where none can be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    /// <summary>
    /// A non-null Skip makes xUnit report the test as skipped with that text; left null, the test
    /// runs.
    /// </summary>
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.Unavailable is { } reason) Skip = "No small file system: " + reason;
    }
}
