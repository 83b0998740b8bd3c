/*
 * Checks the output of publish.sh, which is slow to make and therefore built once. PublishedBuilds
 * is the class fixture: the first read of Unpacked runs the script and unpacks the Linux archive,
 * and later reads return the same folder. SkippableRootFactAttribute decides beforehand whether a
 * test can run, so a machine that skips them builds nothing. Outside programs all go through
 * Shell, which limits their time, and Repository finds the checkout by walking up from the test
 * assembly. Dist does not start the build, so a test that needs it must read Unpacked first.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Stardrift.EndToEnd.Tests.Support;

namespace Stardrift.EndToEnd.Tests;

/// <summary>
/// The builds a player downloads, made once by ./publish.sh: self-contained and trimmed. The Linux
/// one, unpacked from its .tar.gz, plays a level on a machine without .NET (here: the SDK's folder
/// hidden from the process by a private mount); the Windows one is a windowed program with its icon
/// and version.
/// </summary>
public sealed class PublishedBuildTests(PublishedBuilds builds) : IClassFixture<PublishedBuilds>
{
    [SkippableRootFact]
    public void The_trimmed_linux_build_from_its_archive_plays_a_level_headless_without_dotnet_on_the_machine()
    {
        var d = builds.Dir;
        var game = Path.Combine(builds.Unpacked, "stardrift");
        Assert.True(File.Exists(game), "no stardrift in " + builds.Unpacked);
        Assert.True(File.Exists(Path.Combine(builds.Unpacked, "Assets", "DejaVuSans.ttf")));
        // Trimmed: framework assemblies the game never uses are not shipped.
        Assert.False(File.Exists(Path.Combine(builds.Unpacked, "Microsoft.VisualBasic.dll")), "the build is not trimmed");

        var dotnetRoot = Path.GetDirectoryName(ResolveDotnet())!;
        var empty = d.File("empty");
        Directory.CreateDirectory(empty);
        var data = d.File("data");
        var report = d.File("run.json");
        // The steps are joined with &&, so the game starts only once dotnet is neither on the PATH
        // nor in its folder; a pass cannot come from an installed runtime. The mount is made
        // inside unshare --mount, so the rest of the machine keeps its dotnet and nothing has to
        // be undone.
        var script = $"mount --bind '{empty}' '{dotnetRoot}' && ! command -v dotnet >/dev/null && test ! -e '{dotnetRoot}/dotnet' && " +
                     $"'{game}' play --headless --scene Lava2 --autoplay --until-finish --seed 3 --data-dir '{data}' --report '{report}'";
        var run = Shell(d.Path, "unshare", ["--mount", "sh", "-c", script], new() { ["PATH"] = "/usr/sbin:/usr/bin:/sbin:/bin", ["DOTNET_ROOT"] = null }, TimeSpan.FromMinutes(3));

        Assert.True(run.ExitCode == 0, run.ToString());
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        // Exit code 0 alone would not show that the level was completed, so the reason for
        // stopping and the stars are read from the report.
        Assert.Equal("Finished", json.RootElement.GetProperty("stop").GetString());
        Assert.InRange(json.RootElement.GetProperty("stars").GetInt32(), 1, 5);
        // The embedded score service (ASP.NET, SQLite) ran in the trimmed build and took the run's requests.
        Assert.Contains("Refused POST /SaveScore.php", File.ReadAllText(Path.Combine(data, "service", "service.log")));
    }

    [SkippableRootFact]
    public void The_linux_archive_carries_a_desktop_entry_that_adds_the_game_to_the_menu()
    {
        var entry = File.ReadAllLines(Path.Combine(builds.Unpacked, "stardrift.desktop"));
        foreach (var line in new[] { "[Desktop Entry]", "Type=Application", "Name=Stardrift", "Exec=stardrift", "Icon=stardrift", "Terminal=false" })
            Assert.Contains(line, entry);
        Assert.Equal(Png, File.ReadAllBytes(Path.Combine(builds.Unpacked, "stardrift.png")).Take(4));

        var home = builds.Dir.File("home");
        // HOME points into the temporary folder and XDG_DATA_HOME is removed, so the script falls
        // back to .local/share under that home, where the test looks, and the real user's menu is
        // left alone.
        var add = Shell(builds.Unpacked, "sh", [Path.Combine(builds.Unpacked, "add-to-menu.sh")], new() { ["HOME"] = home, ["XDG_DATA_HOME"] = null }, TimeSpan.FromSeconds(30));
        Assert.True(add.ExitCode == 0, add.ToString());
        var added = File.ReadAllLines(Path.Combine(home, ".local/share/applications/stardrift.desktop"));
        // The shipped entry says only Exec=stardrift, which needs the game on the PATH. The added
        // one must hold the full path, in quotes.
        Assert.Contains($"Exec=\"{builds.Unpacked}/stardrift\"", added);
        // [5..] cuts off "Icon=", five characters, leaving the path of the image to compare with
        // the shipped one.
        var icon = Assert.Single(added, l => l.StartsWith("Icon=", StringComparison.Ordinal))[5..];
        Assert.Equal(File.ReadAllBytes(Path.Combine(builds.Unpacked, "stardrift.png")), File.ReadAllBytes(icon));
    }

    /// <summary>
    /// Latin-1 turns each byte into one character, so a regex can search the binaries directly.
    /// Versions compare by number: 2.35 is newer than 2.9, though text order says otherwise. Of a
    /// name such as GLIBC_2.2.5 only 2.2 counts. The README must name exactly the newest version
    /// found, so one that asks for more than needed fails too.
    /// </summary>
    [SkippableRootFact]
    public void The_readme_names_the_glibc_the_linux_build_needs()
    {
        // The newest glibc symbol version any shipped binary asks for (raylib's is the newest).
        var needed = Directory.GetFiles(builds.Unpacked)
            .Where(f => f.EndsWith(".so", StringComparison.Ordinal) || Path.GetFileName(f) == "stardrift")
            .SelectMany(f => Regex.Matches(Encoding.Latin1.GetString(File.ReadAllBytes(f)), @"GLIBC_(\d+)\.(\d+)"))
            .Select(m => new Version(int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value)))
            .Max();
        var readme = Regex.Match(File.ReadAllText(Path.Combine(Repository.Root, "README.md")), @"glibc (\d+\.\d+) or later");

        Assert.True(readme.Success, "README.md does not say which glibc the Linux build needs");
        Assert.Equal(needed, Version.Parse(readme.Groups[1].Value));
    }

    [SkippableRootFact]
    public void The_windows_build_is_a_windowed_program_with_its_icon_and_version()
    {
        // Read only to make the build happen; run on its own, this test would otherwise find no
        // Dist folder.
        _ = builds.Unpacked;
        var exe = File.ReadAllBytes(Path.Combine(builds.Dist, "win-x64", "stardrift.exe"));
        var image = PeImage.Read(exe);

        Assert.Equal(PeImage.WindowsGui, image.Subsystem);
        Assert.Contains(PeImage.IconResource, image.ResourceTypes);
        Assert.Contains(PeImage.IconGroupResource, image.ResourceTypes);
        Assert.Contains(PeImage.VersionResource, image.ResourceTypes);
        // Version resources hold UTF-16 text, so the whole exe is decoded as such for the search.
        // With a version of 1.2.0 the match needs "ProductVersion", one or more NULs, "1.2.0" and
        // then "+" or NUL, so 1.2.01 would not pass.
        var version = Regex.Match(File.ReadAllText(Path.Combine(Repository.Root, "Directory.Build.props")), "<Version>(.+)</Version>").Groups[1].Value;
        // The version, then the source revision after a "+".
        Assert.Matches("ProductVersion\0+" + Regex.Escape(version) + "[+\0]", Encoding.Unicode.GetString(exe));
    }

    private static readonly byte[] Png = [0x89, (byte)'P', (byte)'N', (byte)'G'];

    /// <summary>
    /// Takes the first dotnet on the PATH and follows its links to the real file, because the
    /// caller hides the folder it lies in. If /usr/bin/dotnet is a link, hiding /usr/bin would take
    /// sh away as well. ResolveLinkTarget gives null for a plain file, which is then used as it is.
    /// </summary>
    private static string ResolveDotnet()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var candidate = Path.Combine(dir, "dotnet");
            if (File.Exists(candidate)) return new FileInfo(candidate).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? candidate;
        }
        return StardriftProcess.DotnetHost;
    }

    /// <summary>
    /// The child inherits the environment, changed by env: a null value removes the variable, any
    /// other sets it. Running out of time is not thrown but returned as exit code -1 with a note in
    /// stderr, so callers need only check the exit code.
    /// </summary>
    internal static RunResult Shell(string dir, string file, string[] args, Dictionary<string, string?> env, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(file) { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env)
        {
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs. Left unread, a full pipe would block the
        // child and the wait would last until the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            return new RunResult(-1, stdout.Result, stderr.Result + "\n(timed out)");
        }
        return new RunResult(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>./publish.sh linux-x64 win-x64 into a folder of its own, once for the tests above, and the Linux archive unpacked.</summary>
public sealed class PublishedBuilds : IDisposable
{
    /// <summary>
    /// Lazy runs Publish once even if several threads ask, and keeps an exception too, so a failed
    /// build fails each test that needs it without being tried again.
    /// </summary>
    private readonly Lazy<string> unpacked;

    // Made on first use: a test skipped on this machine publishes nothing.
    public PublishedBuilds() => unpacked = new Lazy<string>(Publish);

    public TempDir Dir { get; } = new();
    public string Dist => Dir.File("dist");
    public string Unpacked => unpacked.Value;

    /// <summary>
    /// STARDRIFT_DIST sends the output into this fixture's own temporary folder, which Dispose
    /// removes along with the unpacked game.
    /// </summary>
    private string Publish()
    {
        var publish = PublishedBuildTests.Shell(Repository.Root, "bash", [Path.Combine(Repository.Root, "publish.sh"), "linux-x64", "win-x64"],
            new() { ["STARDRIFT_DIST"] = Dist }, TimeSpan.FromMinutes(15));
        if (publish.ExitCode != 0) throw new InvalidOperationException("publish.sh failed: " + publish);
        var archive = Assert.Single(Directory.GetFiles(Dist, "stardrift-*-linux-x64.tar.gz"));
        var unpack = PublishedBuildTests.Shell(Dir.Path, "tar", ["-xzf", archive], [], TimeSpan.FromMinutes(2));
        if (unpack.ExitCode != 0) throw new InvalidOperationException("the archive does not unpack: " + unpack);
        // The archive must hold one top folder named like itself: stardrift-X-linux-x64.tar.gz
        // gives stardrift-X-linux-x64.
        return Path.Combine(Dir.Path, Path.GetFileName(archive)[..^".tar.gz".Length]);
    }

    public void Dispose() => Dir.Dispose();
}

/// <summary>Needs root and unshare (a private mount hides .NET from the game); skipped with the reason elsewhere.</summary>
public sealed class SkippableRootFactAttribute : FactAttribute
{
    /// <summary>
    /// The first obstacle found becomes the reason; if none is found, Skip stays null and the test
    /// runs. TryRoot is used because Root would throw here outside a checkout.
    /// </summary>
    public SkippableRootFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the published linux build runs on Linux only";
        else if (Environment.UserName != "root") Skip = "hiding .NET from the game needs a private mount, which needs root";
        else if (!File.Exists("/usr/bin/unshare")) Skip = "unshare is not installed (util-linux)";
        else if (Repository.TryRoot() is null) Skip = "not run from a repository checkout";
    }
}

internal static class Repository
{
    public static string Root => TryRoot() ?? throw new InvalidOperationException("not inside the Stardrift repository");

    /// <summary>
    /// Climbs from the test assembly's folder to the first one holding both files, and returns null
    /// when the top is reached without finding them.
    /// </summary>
    public static string? TryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Stardrift.slnx")) && File.Exists(Path.Combine(d.FullName, "publish.sh"))) return d.FullName;
        }
        return null;
    }
}
