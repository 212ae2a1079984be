using System.Runtime.InteropServices;
using Platform;

namespace Platform.Tests.Services;

public sealed partial class PreferenceStoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vendril-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly ListLogSink log = new();

    public PreferenceStoreTests() => Log.Quiet = true;

    public void Dispose()
    {
        log.Dispose();
        Log.Quiet = false;
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private string FilePath => Path.Combine(folder, PreferenceStore.FileName);

    [Fact]
    public void A_stored_value_survives_a_new_store_and_the_folder_is_made_on_the_first_save()
    {
        Assert.False(Directory.Exists(folder));
        var first = new PreferenceStore(folder);
        Assert.Equal(1, first.GetInt("LevelPrefs", 1));

        first.SetInt("LevelPrefs", 2);
        first.SetInt("LevelPrefs", 3);

        var again = new PreferenceStore(folder);
        Assert.Equal(3, again.GetInt("LevelPrefs", 1));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp*"));
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData("{ \"LevelPrefs\": 4")]              // cut off
    [InlineData("[1, 2]")]                           // not an object
    [InlineData("{ \"LevelPrefs\": \"four\" }")]     // not a whole number
    [InlineData("{ \"LevelPrefs\": 99999999999 }")]  // out of range
    [InlineData("\0\0\0")]                          // binary
    public void A_corrupt_file_gives_defaults_logs_one_error_and_is_kept_aside(string content)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(FilePath, content);

        var store = new PreferenceStore(folder);

        Assert.Equal(1, store.GetInt("LevelPrefs", 1));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(Directory.GetFiles(folder), f => Path.GetFileName(f).StartsWith(PreferenceStore.FileName + ".corrupt", StringComparison.Ordinal));

        // The next save writes a sound file again.
        store.SetInt("LevelPrefs", 5);
        Assert.Equal(5, new PreferenceStore(folder).GetInt("LevelPrefs", 1));
    }

    [Fact]
    public void A_corrupt_file_falls_back_to_the_last_good_save()
    {
        var store = new PreferenceStore(folder);
        store.SetInt("LevelPrefs", 2);
        store.SetInt("LevelPrefs", 3); // the save of 2 becomes the backup
        File.WriteAllText(FilePath, "{ broken");

        Assert.Equal(2, new PreferenceStore(folder).GetInt("LevelPrefs", 1));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_logs_an_error_and_keeps_the_value_in_memory()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
        File.WriteAllText(folder, "a file where the folder should be");
        try
        {
            var store = new PreferenceStore(folder);
            store.SetInt("LevelPrefs", 2);

            Assert.Equal(2, store.GetInt("LevelPrefs", 1));
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error);
        }
        finally { File.Delete(folder); }
    }

    [Theory]
    [InlineData("pipe")]        // blocked the start until someone wrote to it
    [InlineData("/dev/zero")]   // an endless file: read until the memory ran out
    [InlineData("too large")]
    [InlineData("folder")]
    public async Task Something_other_than_a_small_regular_file_in_its_place_gives_defaults_and_one_error_at_once(string what)
    {
        Directory.CreateDirectory(folder);
        switch (what)
        {
            case "pipe": Assert.Equal(0, mkfifo(FilePath, 0x180)); break;
            case "too large": File.WriteAllText(FilePath, "{\"LevelPrefs\": 4" + new string(' ', 2 << 20) + "}"); break;
            case "folder": Directory.CreateDirectory(FilePath); break;
            default: File.CreateSymbolicLink(FilePath, what); break;
        }

        var load = Task.Run(() => new PreferenceStore(folder));

        Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken)));
        var store = await load;
        Assert.Equal(1, store.GetInt("LevelPrefs", 1));
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error).Message;
        Assert.Contains("unreadable", error);
        // A later save still lands (beside a folder that could not be moved, in memory only).
        store.SetInt("LevelPrefs", 5);
        Assert.Equal(what == "folder" ? 1 : 5, new PreferenceStore(folder).GetInt("LevelPrefs", 1));
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int mkfifo(string path, uint mode);
}
