using System.Diagnostics;

namespace Release.Tests;

/// <summary>
/// The release, made once for all the tests with the project's own command (release.sh, into a folder of its own),
/// and its .tar.gz unpacked as a person unpacks it: under a folder whose name holds a space, quotes, a dollar, a
/// per cent sign, a backslash and a backtick, the characters a desktop entry must quote.
/// </summary>
public sealed class ReleaseFixture : IDisposable
{
    /// <summary>The name of the folder the release is unpacked in.</summary>
    public const string OddName = "a b\"c$d%e\\f`g'h";

    public ReleaseFixture()
    {
        Root = Directory.CreateTempSubdirectory("vendril-release-test-").FullName;
        pathWithoutDotnet = new(PathWithoutDotnet);
        var output = Path.Combine(Root, "out");
        var (code, stdout, stderr) = Run(Path.Combine(ProjectFolder(), "release.sh"), ["--out", output], Environment.GetEnvironmentVariables()
            .Cast<System.Collections.DictionaryEntry>().ToDictionary(e => (string)e.Key, e => (string?)e.Value), ProjectFolder(), TimeSpan.FromMinutes(10));
        if (code != 0) throw new InvalidOperationException($"release.sh failed with code {code}:\n{stdout}\n{stderr}");
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Built = lines[0];
        Tarball = lines[1];

        var unpacked = Path.Combine(Root, OddName);
        Directory.CreateDirectory(unpacked);
        var tar = Run("tar", ["-xzf", Tarball], null, unpacked, TimeSpan.FromMinutes(2));
        if (tar.Code != 0) throw new InvalidOperationException($"tar could not unpack {Tarball}: {tar.Err}");
        var folders = Directory.GetDirectories(unpacked);
        if (folders.Length != 1) throw new InvalidOperationException($"The .tar.gz holds {folders.Length} folders at its top, not one.");
        Folder = folders[0];
    }

    private readonly Lazy<string> pathWithoutDotnet;

    private string PathWithoutDotnet()
    {
        var folders = new List<string>();
        foreach (var (dir, i) in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':').Select((d, i) => (d, i)))
        {
            if (dir.Length == 0 || !Directory.Exists(dir)) continue;
            if (!File.Exists(Path.Combine(dir, "dotnet"))) { folders.Add(dir); continue; }
            var shadow = Path.Combine(Root, "path", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(shadow);
            foreach (var entry in Directory.EnumerateFileSystemEntries(dir))
                if (Path.GetFileName(entry) != "dotnet") File.CreateSymbolicLink(Path.Combine(shadow, Path.GetFileName(entry)), entry);
            folders.Add(shadow);
        }
        return string.Join(':', folders);
    }

    /// <summary>The temporary folder everything of the tests is in.</summary>
    public string Root { get; }

    /// <summary>The folder release.sh made, and its .tar.gz.</summary>
    public string Built { get; }

    public string Tarball { get; }

    /// <summary>The release unpacked from the .tar.gz, under <see cref="OddName"/>.</summary>
    public string Folder { get; }

    public string Program => Path.Combine(Folder, "vendril");

    public void Dispose() => Directory.Delete(Root, recursive: true);

    /// <summary>The project folder (with release.sh), found from the test's folder upwards.</summary>
    public static string ProjectFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "release.sh"))) return dir.FullName;
        throw new InvalidOperationException("The project folder (with release.sh) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// An environment without .NET: only PATH, HOME, the display and what <paramref name="more"/> adds; no
    /// DOTNET_ROOT, nor any other DOTNET_ or MSBuild variable. A folder of PATH that holds a dotnet program (such as
    /// /usr/bin, with its link to the SDK) is replaced by a copy of its links without it.
    /// </summary>
    public Dictionary<string, string?> WithoutDotnet(string home, IReadOnlyDictionary<string, string>? more = null)
    {
        var env = new Dictionary<string, string?> { ["PATH"] = pathWithoutDotnet.Value, ["HOME"] = home };
        foreach (var name in new[] { "DISPLAY", "XAUTHORITY" })
            if (Environment.GetEnvironmentVariable(name) is { } value) env[name] = value;
        foreach (var (k, v) in more ?? new Dictionary<string, string>()) env[k] = v;
        return env;
    }

    /// <summary>Runs <paramref name="program"/> with exactly the environment given (all of this process's when null).</summary>
    public static (int Code, string Out, string Err) Run(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env, string folder, TimeSpan? limit = null)
    {
        var start = new ProcessStartInfo(program, args)
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (env is not null)
        {
            start.Environment.Clear();
            foreach (var (k, v) in env) start.Environment[k] = v;
        }
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        var wait = limit ?? TimeSpan.FromMinutes(2);
        if (!process.WaitForExit(wait))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not end within {wait}.");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
