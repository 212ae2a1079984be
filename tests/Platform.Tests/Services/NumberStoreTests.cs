/*
 * Checks NumberStore against real files. Each test works in a temporary folder of its own, opens
 * stores on it through Open, and learns what reached the disk by opening a second store. Errors
 * are read from the list sink. The store that has no folder gets a test to itself.
 */
using Platform;

namespace Platform.Tests.Services;

/// <summary>Numbers by name in a guarded file: saved whole, read back, and a bad file kept aside.</summary>
public sealed class NumberStoreTests : IDisposable
{
    /// <summary>
    /// Just a name at first: a test or the store's first save makes the folder, so Dispose looks
    /// before it deletes.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vendril-numbers-" + Guid.NewGuid().ToString("N"));
    private readonly ListLogSink log = new();

    public NumberStoreTests() => Log.Quiet = true;

    public void Dispose()
    {
        log.Dispose();
        Log.Quiet = false;
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private string FilePath => Path.Combine(folder, "record.json");

    private NumberStore Open() => new(folder, "record.json", "record");

    [Fact]
    public void Numbers_set_together_are_saved_together_and_read_back_and_an_unchanged_set_writes_nothing()
    {
        var store = Open();
        Assert.True(store.Set([new("cleared", 2), new("best", 61.25)]));
        var written = File.GetLastWriteTimeUtc(FilePath);
        // Set back five minutes so that a second write would show, even on a file system with
        // coarse time stamps.
        File.SetLastWriteTimeUtc(FilePath, written.AddMinutes(-5));

        // The value is the one already stored and "best" is left out: nothing is written, and
        // "best" still reads 61.25 below.
        Assert.True(store.Set([new("cleared", 2)]));

        Assert.Equal(written.AddMinutes(-5), File.GetLastWriteTimeUtc(FilePath));
        var read = Open();
        Assert.Equal((2.0, 61.25), (read.Get("cleared"), read.Get("best")));
        Assert.Null(read.Get("losses"));
        Assert.Empty(log.Entries);
        Assert.Throws<ArgumentOutOfRangeException>(() => store.Set([new("best", double.NaN)]));
    }

    [Theory]
    [InlineData("{ \"cleared\": 3")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void A_corrupt_file_is_kept_aside_with_one_line_and_the_backup_takes_its_place(string content)
    {
        var store = Open();
        store.Set([new("cleared", 1)]);
        // The save of 2 turns the save of 1 into the backup, hence the 1.0 expected once the file
        // is spoiled.
        store.Set([new("cleared", 2)]);
        File.WriteAllText(FilePath, content);

        Assert.Equal(1.0, Open().Get("cleared"));
        Assert.Single(log.Errors);
        Assert.Single(Directory.GetFiles(folder, "record.json.corrupt-*"));
        // Saved in its place at once: the next start reads it without a word.
        Assert.Equal(1.0, Open().Get("cleared"));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void A_value_that_is_no_number_costs_only_itself()
    {
        Directory.CreateDirectory(folder);
        // "fast" is a text and 1e999 is beyond a double, so two values are dropped, yet they share
        // one error line.
        File.WriteAllText(FilePath, "{ \"cleared\": 4, \"best\": \"fast\", \"losses\": 1e999 }");

        var store = Open();

        Assert.Equal(4.0, store.Get("cleared"));
        Assert.Null(store.Get("best"));
        Assert.Null(store.Get("losses"));
        var line = Assert.Single(log.Errors);
        Assert.Contains("\"best\"", line);
    }

    [Fact]
    public void A_store_in_memory_keeps_its_numbers_and_writes_no_file()
    {
        var store = new NumberStore();
        Assert.True(store.Set([new("cleared", 1)]));
        Assert.Equal(1.0, store.Get("cleared"));
        Assert.Null(store.Path);
    }
}
