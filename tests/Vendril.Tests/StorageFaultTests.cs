using System.Diagnostics;
using System.Text.Json;
using Platform;
using R3;
using Vendril.Dispatcher;

namespace Vendril.Tests;

/// <summary>A folder of the test's own for stored files, and the game's store loops on it.</summary>
public abstract class StoredFilesFolder : IDisposable
{
    protected readonly string folder = Path.Combine(Path.GetTempPath(), "vendril-store-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        if (File.Exists(folder)) File.Delete(folder);
    }

    protected string FilePath => Path.Combine(folder, PreferenceStore.FileName);

    /// <summary>The level in a stored file, read straight from the disk; it fails the test when the file is not sound.</summary>
    protected static int StoredLevel(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.GetProperty(FieldManager.LevelPrefsKey).GetInt32();
    }

    /// <summary>The levels cleared in a stored record, read straight from the disk; it fails the test when the file is not sound.</summary>
    protected static int RecordedClears(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        var clears = doc.RootElement.GetProperty(PlayerRecord.LevelsCleared).GetDouble();
        // The record is written whole: its other numbers are of the same save.
        Assert.Equal(3 * clears, doc.RootElement.GetProperty(PlayerRecord.PiecesLaid).GetDouble());
        return (int)clears;
    }

    /// <summary>The game's store loop on the test's folder, in a process of its own.</summary>
    protected Process StartLoop(string option = StoreLoop.Option)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { typeof(Program).Assembly.Location, option, folder }) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

}

/// <summary>
/// The stored files when the game is killed in the middle of a save. Each store's kills are a class of their own, so
/// that the two loops run beside each other and beside the rest.
/// </summary>
public abstract class StorageKillTests : StoredFilesFolder
{
    /// <summary>The loop's option, the file it saves, and whether that file is the record (else the preferences).</summary>
    protected abstract (string Option, string FileName, bool Record) Store { get; }

    [Fact]
    public async Task A_game_killed_at_any_moment_of_a_save_leaves_the_old_level_or_the_new_one()
    {
        const int Kills = 120;
        var (option, fileName, record) = Store;
        var file = Path.Combine(folder, fileName);
        int Stored(string path) => record ? RecordedClears(path) : StoredLevel(path);
        var random = new Random(11);
        var stored = 1;
        var saves = 0;
        for (var kill = 0; kill < Kills; kill++)
        {
            using var loop = StartLoop(option);
            var errors = loop.StandardError.ReadToEndAsync();

            // The level the last kill left is the one the store loads.
            var first = await loop.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal($"from {stored}", first);
            // The kill falls among the saves, however slowly a busy machine starts the loop: after its first save,
            // a few to fifty milliseconds into the ones that follow.
            var firstSaved = await loop.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal($"{stored + 1}", firstSaved);
            await Task.Delay(random.Next(5, 51));
            loop.Kill();
            await loop.WaitForExitAsync();

            // Each level is printed in one write once its save returned: the file holds that one or the next.
            var printed = (await loop.StandardOutput.ReadToEndAsync()).Split('\n');
            var lastSaved = printed.Length > 1 ? int.Parse(printed[^2], System.Globalization.CultureInfo.InvariantCulture) : stored + 1;
            saves += lastSaved - stored;
            var onDisk = File.Exists(file) ? Stored(file) : 1;
            Assert.True(onDisk == lastSaved || onDisk == lastSaved + 1, $"kill {kill}: the file holds {onDisk}, the last level saved was {lastSaved}");
            if (File.Exists(file + ".bak")) Assert.True(Stored(file + ".bak") <= onDisk);
            Assert.Equal("", await errors);
            stored = onDisk;
        }
        // The kills came in the middle of a run of saves, not each right after the first one.
        Assert.True(saves > Kills, $"only {saves} saves in {Kills} runs");
    }
}

public sealed class PreferencesKillTests : StorageKillTests
{
    protected override (string Option, string FileName, bool Record) Store => (StoreLoop.Option, PreferenceStore.FileName, false);
}

public sealed class RecordKillTests : StorageKillTests
{
    protected override (string Option, string FileName, bool Record) Store => (StoreLoop.RecordOption, PlayerRecord.FileName, true);
}

/// <summary>The stored level when two games save at once, or its folder cannot be written.</summary>
public sealed class StorageFaultTests : StoredFilesFolder
{
    [Fact]
    public async Task Two_games_on_one_folder_save_in_turn_without_a_failure()
    {
        using var first = StartLoop();
        using var second = StartLoop();
        var errors = new[] { first.StandardError.ReadToEndAsync(), second.StandardError.ReadToEndAsync() };
        foreach (var loop in new[] { first, second })
            Assert.StartsWith("from ", await loop.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)));
        // Both save side by side for 700 ms, and on until each has saved twenty levels, however long a busy machine
        // takes for that; a game that fails ends its output early.
        static async Task<int> Saves(Process loop)
        {
            var saves = 0;
            while (saves < 20 && await loop.StandardOutput.ReadLineAsync() is not null) saves++;
            return saves;
        }
        var saved = Task.WhenAll(Saves(first), Saves(second));
        try
        {
            await Task.WhenAll(saved, Task.Delay(700)).WaitAsync(TimeSpan.FromSeconds(60));
        }
        finally
        {
            first.Kill();
            second.Kill();
        }
        await Task.WhenAll(first.WaitForExitAsync(), second.WaitForExitAsync());

        Assert.Equal(new[] { "", "" }, await Task.WhenAll(errors));
        Assert.All(await saved, count => Assert.True(count == 20, "a game saved almost nothing"));
        StoredLevel(FilePath);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_leaves_the_game_playable_with_one_clear_error()
    {
        // Tests run as root, whom permissions do not stop: a folder under an ordinary file can be made by nobody.
        File.WriteAllText(folder, "an ordinary file");
        var dataFolder = Path.Combine(folder, "data");
        // The game's services as the program makes them, with the store in the folder that cannot be made.
        using var own = new ServicesScope { Services = { Quiet = true } };
        using var log = new ListLogSink();
        own.Services.Preferences = new PreferenceStore(dataFolder);
        own.Services.Analytics = new RecordingAnalytics();
        MainScene.Register();
        using var world = new World(seed: 3) { RethrowHookExceptions = true };
        world.LoadSceneNow(MainScene.Name);
        world.RunFrames(1);

        // Three clears in a row, each followed by the tap that reloads the scene on the next level.
        for (var level = 1; level <= 3; level++)
        {
            Assert.Equal(level, world.FindFirst<FieldManager>()!.Level);
            Assert.Equal(level, StageDispatcher.Instance.OnLevelChanged.Value);
            StageDispatcher.Instance.OnClear.OnNext(Unit.Default);
            world.RunSeconds(1);
            world.LoadScene(MainScene.Name);
            world.RunFrames(2);
        }

        Assert.Equal(4, world.FindFirst<FieldManager>()!.Level);
        var error = Assert.Single(log.Errors);
        Assert.StartsWith($"Could not save the preferences file {Path.Combine(dataFolder, PreferenceStore.FileName)} (", error);
        Assert.EndsWith("the change is kept until the game ends.", error);
    }
}
