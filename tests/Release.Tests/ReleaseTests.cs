/*
 * Checks the release from outside, through the processes it starts and the files they leave
 * behind. The fixture builds and unpacks the release once for the class, while each test case gets
 * a new instance and with it a new home folder. Game and Install run the unpacked programs there,
 * in an environment without dotnet. The installed desktop entry is read back through DesktopEntry,
 * then Unescape and ExecArguments, which follow the steps of a launcher. The window test borrows
 * an X server from OwnDisplay and judges its screenshot with Picture.
 */
using System.Reflection.PortableExecutable;
using System.Text;

namespace Release.Tests;

/// <summary>The release as a person gets it: unpacked from its .tar.gz, run without .NET, installed and uninstalled.</summary>
public sealed class ReleaseTests(ReleaseFixture release) : IClassFixture<ReleaseFixture>, IDisposable
{
    /// <summary>
    /// Serves both as HOME and as the working folder of the programs, so relative arguments such as
    /// "data" or "shot.png" end up in here.
    /// </summary>
    private readonly string home = Directory.CreateTempSubdirectory("vendril-release-home-").FullName;

    public void Dispose() => Directory.Delete(home, recursive: true);

    private (int Code, string Out, string Err) Game(params string[] args) =>
        ReleaseFixture.Run(release.Program, args, release.WithoutDotnet(home), home);

    /// <summary>
    /// With null, XDG_DATA_HOME is absent from the environment rather than empty; Run clears the
    /// inherited variables first, so a value set for the test process does not reach the script.
    /// </summary>
    private (int Code, string Out, string Err) Install(string? xdgDataHome, params string[] args) =>
        ReleaseFixture.Run(Path.Combine(release.Folder, "install.sh"), args,
            release.WithoutDotnet(home, xdgDataHome is null ? null : new Dictionary<string, string> { ["XDG_DATA_HOME"] = xdgDataHome }), home);

    [Fact]
    public void The_release_holds_the_runtime_raylib_the_entry_the_icons_and_precompiled_code()
    {
        Assert.Equal(Path.GetFileName(release.Built), Path.GetFileName(release.Folder));
        Assert.Equal(Path.GetFileName(release.Built) + ".tar.gz", Path.GetFileName(release.Tarball));
        foreach (var file in new[] { "vendril", "install.sh", "vendril.desktop", "README.txt", "libraylib.so", "libcoreclr.so", "libhostfxr.so", "icon/vendril-256.png", "icon/vendril-64.png" })
            Assert.True(File.Exists(Path.Combine(release.Folder, file)), $"the release has no {file}");
        // The execute bit has to survive packing and unpacking; only the owner's bit is looked at.
        foreach (var program in new[] { "vendril", "install.sh" })
            Assert.True(File.GetUnixFileMode(Path.Combine(release.Folder, program)).HasFlag(UnixFileMode.UserExecute), $"{program} cannot be run");
        // The game's own assemblies carry native code; the JIT waits for none of it at the first level start.
        foreach (var assembly in new[] { "vendril.dll", "Platform.dll", "Platform.Raylib.dll" })
        {
            using var pe = new PEReader(File.OpenRead(Path.Combine(release.Folder, assembly)));
            // An assembly with IL alone has no managed native header, so its directory size is 0;
            // ReadyToRun compilation fills it in.
            Assert.True(pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, $"{assembly} is not precompiled (ReadyToRun)");
        }
    }

    [Fact]
    public void The_program_runs_from_its_folder_without_dotnet_and_plays_a_level_headless()
    {
        var env = release.WithoutDotnet(home);
        // Guards the test itself: with a dotnet on PATH, a passing run would not show that the
        // release brings its own runtime.
        Assert.DoesNotContain(env["PATH"]!.Split(':'), d => File.Exists(Path.Combine(d, "dotnet")));

        var version = Game("--version");
        var level = Game("--headless", "--autoplay", "--levels", "1", "--data-dir", "data");

        Assert.True(version.Code == 0, version.Err);
        Assert.Matches(@"^Vendril Rails \d+\.\d+\.\d+\n$", version.Out);
        // The last word of "Vendril Rails 1.2.3\n" is "1.2.3" once trimmed, and the folder name
        // must hold that same version.
        Assert.Contains(version.Out.Split(' ')[^1].Trim(), Path.GetFileName(release.Folder));
        Assert.True(level.Code == 0, level.Err);
        var lines = level.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Matches(@"^level +1 +clear ", lines[0]);
        // The relative --data-dir is resolved against the working folder, which is home.
        Assert.True(File.Exists(Path.Combine(home, "data", "state", "vendril.log")), "the log went elsewhere");
    }

    [Fact]
    public void The_program_draws_its_window_without_dotnet()
    {
        // On an X server of its own where Xvfb is installed: on the run's display, the window would take the keyboard
        // from a window test of another project running at the same time (the keyboard follows the pointer there).
        using var server = OwnDisplay.Start();
        // Without a server of its own the test falls back on the run's display, which may be
        // missing too.
        var display = server?.Display ?? Environment.GetEnvironmentVariable("DISPLAY");
        Assert.SkipWhen(display is null, "The screenshot needs an X display; run the tests under xvfb-run.");

        var (code, _, err) = ReleaseFixture.Run(release.Program, ["--screenshot", "shot.png", "--at", "1", "--window", "300x400", "--data-dir", "data"],
            release.WithoutDotnet(home, new Dictionary<string, string> { ["DISPLAY"] = display }), home);

        // Only code 1 together with a message about OpenGL counts as a display that cannot draw;
        // any other failure goes on to the assertion below and fails the test.
        Assert.SkipWhen(code == 1 && err.Contains("OpenGL", StringComparison.Ordinal), $"The display cannot draw: {err}");
        Assert.True(code == 0, err);
        var (width, height, colours) = Picture(Path.Combine(home, "shot.png"));
        Assert.Equal((300, 400), (width, height));
        // An empty or single-coloured window would also have the right size, so the number of
        // colours tells whether something was drawn.
        Assert.True(colours > 50, $"the picture has {colours} colours: not the game's field");
    }

    [Theory]
    [InlineData("given")]
    [InlineData("unset")]
    [InlineData("relative")]
    public void Install_puts_the_entry_and_icons_in_the_xdg_folders_and_uninstall_takes_exactly_them_out(string xdg)
    {
        // An unset and a relative XDG_DATA_HOME must both lead to the default, .local/share under
        // HOME; the given folder has a space in its name, so unquoted paths in the script would
        // show.
        var data = xdg == "given" ? Path.Combine(home, "my data") : Path.Combine(home, ".local", "share");
        var given = xdg switch { "given" => data, "relative" => "relative/share", _ => null };
        var entry = Path.Combine(data, "applications", "vendril.desktop");
        string[] icons = [Path.Combine(data, "icons/hicolor/256x256/apps/vendril.png"), Path.Combine(data, "icons/hicolor/64x64/apps/vendril.png")];
        // Stands in the same folder before the install, to show that the uninstall removes single
        // files and not the folder.
        var neighbour = Path.Combine(data, "applications", "other.desktop");
        Directory.CreateDirectory(Path.GetDirectoryName(neighbour)!);
        File.WriteAllText(neighbour, "[Desktop Entry]\n");

        var install = Install(given);

        Assert.True(install.Code == 0, install.Err);
        Assert.True(File.Exists(entry), install.Out);
        Assert.Equal(File.ReadAllBytes(Path.Combine(release.Folder, "icon", "vendril-256.png")), File.ReadAllBytes(icons[0]));
        Assert.Equal(File.ReadAllBytes(Path.Combine(release.Folder, "icon", "vendril-64.png")), File.ReadAllBytes(icons[1]));
        var keys = DesktopEntry(File.ReadAllText(entry));
        // Exec may start the program through /usr/bin/env, which is left out here; what remains
        // must be the one path, unsplit in spite of the space and quotes in its folder name.
        Assert.Equal([release.Program], ExecArguments(keys["Exec"]).Where(a => a != "/usr/bin/env"));
        // TryExec is a plain string value, so only the string escapes apply to it and not the
        // quoting of Exec.
        Assert.Equal(release.Program, Unescape(keys["TryExec"]));
        Assert.Equal("vendril", keys["Icon"]);
        Assert.Equal("Vendril Rails", keys["Name"]);
        // Had the relative value been used, it would have been resolved against the working folder
        // and shown up here.
        Assert.False(Directory.Exists(Path.Combine(home, "relative")), "a relative XDG_DATA_HOME was taken");

        var uninstall = Install(given, "--uninstall");
        // A second uninstall finds its work done; it must still end with code 0 and say so.
        var again = Install(given, "--uninstall");

        Assert.True(uninstall.Code == 0, uninstall.Err);
        Assert.All(icons.Append(entry), f => Assert.False(File.Exists(f), $"{f} is still there"));
        Assert.True(File.Exists(neighbour), "the uninstall took out a file it did not put there");
        Assert.Equal(0, again.Code);
        Assert.Contains("nothing to remove", again.Out);
    }

    [Fact]
    public void The_installed_entry_is_valid_and_a_desktop_launcher_starts_the_program_it_names()
    {
        // A copy of the release's install files with a stand-in program that writes down the path it was started by.
        var copy = Path.Combine(home, ReleaseFixture.OddName);
        Directory.CreateDirectory(Path.Combine(copy, "icon"));
        foreach (var file in new[] { "install.sh", "vendril.desktop", "icon/vendril-256.png", "icon/vendril-64.png" })
            File.Copy(Path.Combine(release.Folder, file), Path.Combine(copy, file));
        var started = Path.Combine(home, "started");
        // $0 is the path the launcher used, written without a line end so that the file can be
        // compared as a whole. The file lies outside the oddly named folder, whose quote would end
        // the script's single-quoted path.
        File.WriteAllText(Path.Combine(copy, "vendril"), $"#!/bin/sh\nprintf '%s' \"$0\" > '{started}'\n");
        // The bits are 755 in octal: the owner may write, everyone may read and run.
        File.SetUnixFileMode(Path.Combine(copy, "vendril"), (UnixFileMode)0b111_101_101);
        var data = Path.Combine(home, "share");
        var env = release.WithoutDotnet(home, new Dictionary<string, string> { ["XDG_DATA_HOME"] = data });
        Assert.Equal(0, ReleaseFixture.Run(Path.Combine(copy, "install.sh"), [], env, home).Code);
        var entry = Path.Combine(data, "applications", "vendril.desktop");

        var validator = Tool("desktop-file-validate");
        var launcher = Tool("gio");
        // One of the two tools is enough; the test then checks only the half that tool covers.
        Assert.SkipWhen(validator is null && launcher is null, "Neither desktop-file-validate (desktop-file-utils) nor gio (libglib2.0-bin) is installed.");
        if (validator is not null)
        {
            var check = ReleaseFixture.Run(validator, [entry], env, home);
            // Anything printed to stdout fails the check even with code 0, so mere remarks of the
            // validator count too.
            Assert.True(check.Code == 0 && check.Out.Length == 0, check.Out + check.Err);
        }
        if (launcher is not null)
        {
            var launch = ReleaseFixture.Run(launcher, ["launch", entry], env, home);
            Assert.True(launch.Code == 0, launch.Err);
            // The launcher may return before the program has run, so this waits up to 100 times 50
            // ms, which is 5 seconds.
            for (var i = 0; i < 100 && !File.Exists(started); i++) Thread.Sleep(50);
            Assert.Equal(Path.Combine(copy, "vendril"), File.ReadAllText(started));
        }
    }

    private static string? Tool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>The keys of a desktop entry's [Desktop Entry] group, as written.</summary>
    private static Dictionary<string, string> DesktopEntry(string text)
    {
        var lines = text.Split('\n');
        Assert.Equal("[Desktop Entry]", lines[0]);
        // Lines without "=" are dropped and the rest are cut at the first one, so "Exec=env A=b"
        // gives the value "env A=b". A key that occurs twice makes ToDictionary throw.
        return lines.Skip(1).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
    }

    /// <summary>A desktop entry's string value as read: \s \n \t \r and \\ turned into what they stand for.</summary>
    private static string Unescape(string value)
    {
        var b = new StringBuilder();
        for (var i = 0; i < value.Length; i++)
        {
            // A backslash that ends the value has nothing to escape and is kept.
            if (value[i] != '\\' || i + 1 == value.Length) { b.Append(value[i]); continue; }
            // Stepping past the escaped character keeps it from being read again: two backslashes
            // and an s become one backslash and an s, not a backslash and a space.
            var c = value[++i];
            b.Append(c switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', '\\' => '\\', _ => throw new FormatException($"\\{c} is no escape of a desktop entry") });
        }
        return b.ToString();
    }

    /// <summary>An Exec value split into its arguments as a launcher does: the text unescaped, then quotes, then %%.</summary>
    private static List<string> ExecArguments(string value)
    {
        // Unescaping has to come first, as the two layers are nested: a dollar written as \\$ in
        // the file becomes \$ here and $ in the quote pass below.
        var text = Unescape(value);
        var args = new List<string>();
        var current = new StringBuilder();
        var quoted = false;
        // Tells an empty argument from none: "" sets it and yields an empty string, while a run of
        // spaces yields nothing.
        var any = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (quoted && c == '\\' && i + 1 < text.Length && "\"`$\\".Contains(text[i + 1])) { current.Append(text[++i]); continue; }
            Assert.False(quoted && c is '`' or '$' or '\\', $"an unescaped {c} inside the quotes of {value}");
            // A quote switches the mode without ending the argument, so a"b c"d is the single
            // argument ab cd.
            if (c == '"') { quoted = !quoted; any = true; continue; }
            if (c == ' ' && !quoted)
            {
                if (any) args.Add(current.ToString());
                current.Clear();
                any = false;
                continue;
            }
            Assert.False(!quoted && "\t\n\"'\\><~|&;$*?#()`".Contains(c), $"the reserved {c} is outside quotes in {value}");
            current.Append(c);
            any = true;
        }
        Assert.False(quoted, $"an unclosed quote in {value}");
        if (any) args.Add(current.ToString());
        // Percent signs are resolved last, within each argument. A field code such as %U stays as
        // it is and would fail a comparison with the bare path.
        return [.. args.Select(a => a.Replace("%%", "%", StringComparison.Ordinal))];
    }

    /// <summary>The size of a PNG and how many colours it has.</summary>
    private static unsafe (int Width, int Height, int Colours) Picture(string file)
    {
        var image = Raylib_cs.Raylib.LoadImage(file);
        try
        {
            // LoadImage does not throw on a missing or unreadable file; it returns an image of
            // width 0.
            Assert.True(image.Width > 0, $"{file} is not a picture");
            var colors = Raylib_cs.Raylib.LoadImageColors(image);
            var seen = new HashSet<int>();
            // Packs red, green and blue into one int, so (1, 2, 3) becomes 0x010203; alpha is left
            // out, and pixels differing only in it count as one colour.
            for (var i = 0; i < image.Width * image.Height; i++) seen.Add(colors[i].R << 16 | colors[i].G << 8 | colors[i].B);
            // The colours are a native array apart from the image, so each needs its own unload.
            Raylib_cs.Raylib.UnloadImageColors(colors);
            return (image.Width, image.Height, seen.Count);
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }
}

/// <summary>An Xvfb server of the test's own, stopped when disposed; null where Xvfb is not installed or does not start.</summary>
internal sealed class OwnDisplay : IDisposable
{
    private readonly System.Diagnostics.Process process;

    private OwnDisplay(System.Diagnostics.Process process, string display)
    {
        this.process = process;
        Display = display;
    }

    public string Display { get; }

    public static OwnDisplay? Start()
    {
        if (!File.Exists("/usr/bin/Xvfb")) return null;
        // The server picks a free display number and writes it once it takes connections.
        var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("/usr/bin/Xvfb", ["-displayfd", "1", "-nolisten", "tcp", "-screen", "0", "640x480x24"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        // Stderr is read and thrown away, because a full pipe would block the server.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLineAsync();
        // Null after 20 seconds without a line, and also when the server ends early and closes its
        // output.
        var number = line.Wait(TimeSpan.FromSeconds(20)) ? line.Result?.Trim() : null;
        // Made before the number is checked, so that Dispose can stop the process on the failing
        // path as well.
        var server = new OwnDisplay(process, $":{number}");
        if (!string.IsNullOrEmpty(number)) return server;
        server.Dispose();
        return null;
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill();
        // Kill only asks for the end; waiting makes sure the server is gone before the handle is
        // released.
        process.WaitForExit();
        process.Dispose();
    }
}
