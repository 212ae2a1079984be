/*
 * Checks PreferenceStore against real files and real trouble: corrupt, unreadable, oversized,
 * locked or misplaced ones. A test typically puts something at FilePath, opens a store on the
 * folder, often through Start, and checks the level read, the errors logged and the copies set
 * aside. AssertQuietStart then opens the folder once more to show that the repair reached the
 * disk. Where the disk will not fail by itself, FailingFiles makes it fail. Log lines go to the
 * current thread's services, so work on other threads enters those first.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Platform;

namespace Platform.Tests.Services;

public sealed partial class PreferenceStoreTests : IDisposable
{
    private const string Key = "LevelPrefs";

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

    private string BackupPath => FilePath + ".bak";

    private string[] Aside => Directory.GetFiles(folder, PreferenceStore.FileName + ".corrupt-*");

    private void Write(string path, string content)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(path, content, new UTF8Encoding(false));
    }

    /// <summary>A new start of the game on the folder: the level it plays, and the errors of that start alone.</summary>
    private (int Level, List<string> Errors) Start(StoreFiles? files = null)
    {
        // The list keeps the errors of earlier starts, so they are counted first and then skipped:
        // the third start in a loop that logs one each time skips two.
        var before = log.Errors.Count();
        var store = files is null ? new PreferenceStore(folder) : new PreferenceStore(folder, files);
        return (store.GetInt(Key, 1), log.Errors.Skip(before).ToList());
    }

    /// <summary>
    /// Opens with the real file operations, whatever the test used before. Level 1 is also the
    /// default, so a pass with 1 shows silence rather than a stored value.
    /// </summary>
    private void AssertQuietStart(int level)
    {
        var start = Start();
        Assert.Equal(level, start.Level);
        Assert.Empty(start.Errors);
    }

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

    /// <summary>
    /// Each content runs twice, without and with a good backup: eight contents make sixteen cases.
    /// </summary>
    public static TheoryData<string, bool> CorruptFiles()
    {
        var contents = new[]
        {
            "",                               // empty
            "{ \"LevelPrefs\": 4",            // cut off
            "LevelPrefs=4",                   // not JSON
            "[1, 2]",                         // not an object
            "{ \"LevelPrefs\": \"four\" }",   // not a whole number
            "{ \"LevelPrefs\": 99999999999 }", // too large for a level
            "{ \"LevelPrefs\": 2.5 }",        // not whole
            "\0\0\0",                         // binary
        };
        var data = new TheoryData<string, bool>();
        foreach (var c in contents)
        {
            data.Add(c, false);
            data.Add(c, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_gives_the_backup_or_level_1_logs_one_error_and_is_kept_aside_as_it_was(string content, bool withBackup)
    {
        Write(FilePath, content);
        if (withBackup) Write(BackupPath, "{ \"LevelPrefs\": 3 }");
        var expected = withBackup ? 3 : 1;

        var (level, errors) = Start();

        Assert.Equal(expected, level);
        Assert.Single(errors);
        Assert.Contains(FilePath, errors[0]);
        Assert.Equal(content, File.ReadAllText(Assert.Single(Aside)));

        // What was saved from the bad file is on disk at once: the next start needs no backup and says nothing.
        AssertQuietStart(expected);
        Assert.Single(Aside);

        var store = new PreferenceStore(folder);
        store.SetInt(Key, 5);
        AssertQuietStart(5);
    }

    [Fact]
    public void A_corrupt_file_falls_back_to_the_last_good_save()
    {
        var store = new PreferenceStore(folder);
        store.SetInt("LevelPrefs", 2);
        store.SetInt("LevelPrefs", 3); // the save of 2 becomes the backup
        // Written past the store, so the backup still holds 2.
        File.WriteAllText(FilePath, "{ broken");

        Assert.Equal(2, new PreferenceStore(folder).GetInt("LevelPrefs", 1));
    }

    /// <summary>
    /// A byte order mark, UTF-16 and small slips of JSON cost nothing. In the last two rows the
    /// values that are not whole numbers in range are left out, and the two bad ones in the last
    /// row still make one error.
    /// </summary>
    [Theory]
    [InlineData("\uFEFF{ \"LevelPrefs\": 4 }", "utf-8", 0)]
    [InlineData("{ \"LevelPrefs\": 4 }", "utf-16", 0)]
    [InlineData("{ \"LevelPrefs\": 4, }", "utf-8", 0)]                           // a trailing comma
    [InlineData("{ // the next level\n \"LevelPrefs\": 4 }", "utf-8", 0)]        // a comment
    [InlineData("{ \"LevelPrefs\": 4.0 }", "utf-8", 0)]
    [InlineData("{ \"Sound\": true, \"LevelPrefs\": 4 }", "utf-8", 1)]
    [InlineData("{ \"LevelPrefs\": 4, \"Name\": \"Ann\", \"Big\": 1e40 }", "utf-8", 1)]
    public void A_file_as_an_editor_may_leave_it_keeps_the_level(string content, string encoding, int errorCount)
    {
        Directory.CreateDirectory(folder);
        // Encoding.Unicode writes a byte order mark and UTF8Encoding(false) writes none, so the
        // first row carries its own in the text.
        File.WriteAllText(FilePath, content, encoding == "utf-16" ? Encoding.Unicode : new UTF8Encoding(false));

        var (level, errors) = Start();

        Assert.Equal(4, level);
        Assert.Equal(errorCount, errors.Count);
        // A value left out is kept in the file set aside, and the rest is written back without it.
        Assert.Equal(errorCount, Aside.Length);
        if (errorCount > 0) AssertQuietStart(4);
    }

    [Fact]
    public void A_bad_value_beside_good_ones_takes_the_backups_value_for_that_key_alone()
    {
        Write(FilePath, "{ \"LevelPrefs\": \"five\", \"Coins\": 7 }");
        Write(BackupPath, "{ \"LevelPrefs\": 4, \"Coins\": 2 }");

        var store = new PreferenceStore(folder);

        // Level 4 comes from the backup, but Coins stays 7 and is not taken back to the backup's
        // 2.
        Assert.Equal((4, 7), (store.GetInt(Key, 1), store.GetInt("Coins")));
        Assert.Contains("\"LevelPrefs\" is a text", Assert.Single(log.Errors));
    }

    /// <summary>File operations that fail the way a disk or a permission would.</summary>
    private sealed class FailingFiles(Exception? onRead = null, Exception? onMove = null) : StoreFiles
    {
        /// <summary>
        /// The backup's path ends in ".bak", so it does not match and can still be read; the main
        /// file's read throws.
        /// </summary>
        public override byte[] Read(string path, int max) =>
            onRead is not null && path.EndsWith(PreferenceStore.FileName, StringComparison.Ordinal) ? throw onRead : base.Read(path, max);

        public override void Move(string from, string to)
        {
            if (onMove is not null) throw onMove;
            base.Move(from, to);
        }

        public override void Delete(string path)
        {
            // Delete fails together with Move, so the bad file can be neither renamed nor removed
            // and stays where it is.
            if (onMove is not null) throw onMove;
            base.Delete(path);
        }
    }

    public static TheoryData<string, bool> ReadFailures() => new()
    {
        { "io", false }, { "io", true }, { "permission", false }, { "permission", true },
    };

    [Theory]
    [MemberData(nameof(ReadFailures))]
    public void A_good_file_that_cannot_be_read_is_left_alone_and_not_saved_over(string failure, bool withBackup)
    {
        // As root nothing is unreadable for want of permission, so the store's reads fail on purpose here.
        Exception error = failure == "io" ? new IOException("Input/output error") : new UnauthorizedAccessException("Access to the path is denied.");
        Write(FilePath, "{ \"LevelPrefs\": 6 }");
        if (withBackup) Write(BackupPath, "{ \"LevelPrefs\": 5 }");

        // A failed read says nothing about the content, which may be good, so the store has to
        // hold new values in memory and leave the file alone. Two saves show that the one error is
        // not repeated.
        var store = new PreferenceStore(folder, new FailingFiles(onRead: error));
        store.SetInt(Key, 9);
        store.SetInt(Key, 10);

        Assert.Equal(10, store.GetInt(Key, 1));
        var message = Assert.Single(log.Errors);
        Assert.Contains($"Cannot read the preferences file {FilePath} ({error.Message})", message);
        Assert.Contains("nothing is saved over it", message);
        Assert.Empty(Aside);
        Assert.Equal("{ \"LevelPrefs\": 6 }", File.ReadAllText(FilePath));
        // Once the file can be read again, its level is there.
        AssertQuietStart(6);
        // Reading fails again, so the backup's 5 is used if there is one, else the default. This
        // also shows that the refused saves neither changed nor created a backup.
        Assert.Equal(withBackup ? 5 : 1, new PreferenceStore(folder, new FailingFiles(onRead: error)).GetInt(Key, 1));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_said_once_and_stays()
    {
        // A directory takes the file's name, so it can be neither read as a file nor saved over.
        Directory.CreateDirectory(FilePath);

        var store = new PreferenceStore(folder);
        store.SetInt(Key, 2);
        store.SetInt(Key, 3);

        Assert.Equal(3, store.GetInt(Key, 1));
        var message = Assert.Single(log.Errors);
        Assert.Contains("it is a folder, not a file", message);
        Assert.DoesNotContain("already exists", message);
        Assert.True(Directory.Exists(FilePath));
    }

    [Fact]
    public void A_corrupt_file_that_cannot_be_moved_is_copied_aside_once_however_often_the_game_starts()
    {
        Write(FilePath, "{ broken");
        var unmovable = new FailingFiles(onMove: new IOException("Device or resource busy"));

        // Each start logs its error anew, but the check after the loop finds a single copy, not
        // three.
        for (var start = 0; start < 3; start++)
        {
            var (level, errors) = Start(unmovable);
            Assert.Equal(1, level);
            Assert.Single(errors);
        }

        Assert.Equal("{ broken", File.ReadAllText(Assert.Single(Aside)));
        // With a copy kept, the first save puts a good file in its place, and the bad content is not made the backup.
        var store = new PreferenceStore(folder, unmovable);
        // The save lands although Move and Delete throw, so it must not come to depend on either
        // of them.
        store.SetInt(Key, 2);
        AssertQuietStart(2);
        Assert.False(File.Exists(BackupPath));
    }

    [Fact]
    public void The_same_bad_content_again_is_not_kept_twice()
    {
        Write(FilePath, "{ broken");
        Start();
        Write(FilePath, "{ broken");

        // The same content is back, so the store recognises its earlier copy, names it in the
        // error and adds no second one.
        var (level, errors) = Start();

        Assert.Equal(1, level);
        Assert.Contains("a copy is already kept as prefs.json.corrupt-1", Assert.Single(errors));
        Assert.Single(Aside);
        AssertQuietStart(1);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    [InlineData("large")]
    public async Task Only_an_ordinary_file_of_a_sane_size_is_read(string kind)
    {
        Directory.CreateDirectory(folder);
        switch (kind)
        {
            case "fifo":
                // Waits for the command to end, so the pipe exists before the store looks at it.
                using (var mkfifo = Process.Start("mkfifo", FilePath)) mkfifo.WaitForExit();
                break;
            case "/dev/zero":
                File.CreateSymbolicLink(FilePath, "/dev/zero");
                break;
            default:
                // The text is valid JSON and holds level 4, but the padding alone is MaxBytes
                // long, so the whole is over the limit. Getting level 1 below shows that size, not
                // content, refused it.
                File.WriteAllText(FilePath, "{ \"LevelPrefs\": 4, \"Pad\": \"" + new string('x', GuardedJsonFile.MaxBytes) + "\" }");
                break;
        }

        // A read of a pipe with no writer would wait for ever, and one of /dev/zero would fill the memory.
        // Services belong to a thread: the worker runs on this test's, so that its log reaches the list.
        var services = GameServices.Current;
        // Runs on a worker with a limit of twenty seconds, so a store that hangs on the file fails
        // the test and does not block the run.
        var (level, errors) = await Task.Run(() =>
        {
            using var entered = services.Enter();
            return Start();
        }).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(1, level);
        Assert.Single(errors);
        Assert.Single(Aside);
        new PreferenceStore(folder).SetInt(Key, 2);
        AssertQuietStart(2);
    }

    [Fact]
    public void Two_stores_on_one_folder_save_side_by_side_without_a_failure()
    {
        var stores = new[] { new PreferenceStore(folder), new PreferenceStore(folder) };

        var services = GameServices.Current;
        Parallel.For(0, 2, i =>
        {
            using var entered = services.Enter();
            // Store 0 writes the even numbers 2 to 400 and store 1 the odd ones 3 to 401.
            // Whichever saves last decides the file, so the check below accepts both last values.
            for (var level = 1; level <= 200; level++) stores[i].SetInt(Key, level * 2 + i);
        });

        Assert.Empty(log.Errors);
        Assert.Contains(Start().Level, new[] { 400, 401 });
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    [Fact]
    public void A_save_that_waits_too_long_for_another_running_game_says_so_and_the_next_one_goes_through()
    {
        var store = new PreferenceStore(folder);
        store.SetInt(Key, 2);
        // FileMode.Open needs the lock file to exist, which holds because the save of 2 leaves it
        // behind. FileShare.None keeps the store from opening it meanwhile.
        using (new FileStream(FilePath + ".lock", FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            store.SetInt(Key, 3);

        Assert.Contains("another running copy of the game holds prefs.json.lock", Assert.Single(log.Errors));
        Assert.Equal(2, new PreferenceStore(folder).GetInt(Key, 1));
        store.SetInt(Key, 4);
        AssertQuietStart(4);
    }

    [Fact]
    public void Temporary_files_left_by_a_killed_save_are_removed_at_the_next_start_once_old()
    {
        Write(FilePath, "{ \"LevelPrefs\": 3 }");
        var old = FilePath + ".123-7.tmp";
        var fresh = FilePath + ".456-1.tmp";
        Write(old, "{ \"LevelPrefs\": 4 }");
        Write(fresh, "{ \"LevelPrefs\": 4 }");
        // The name pattern is the same, so age decides: one file is five minutes old, the other
        // just written, and the store's limit must lie between.
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddMinutes(-5));

        AssertQuietStart(3);
        Assert.False(File.Exists(old));
        Assert.True(File.Exists(fresh)); // perhaps another running game's save in progress
    }

    [Fact]
    public void A_folder_that_cannot_be_made_logs_one_error_keeps_the_value_in_memory_and_says_when_saving_works_again()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
        // A file under the folder's own name makes creating the folder fail for any user, root
        // included.
        File.WriteAllText(folder, "a file where the folder should be");
        try
        {
            var store = new PreferenceStore(folder);
            store.SetInt("LevelPrefs", 2);
            store.SetInt("LevelPrefs", 3);
            store.SetInt("LevelPrefs", 4);

            Assert.Equal(4, store.GetInt("LevelPrefs", 1));
            Assert.Contains($"Could not save the preferences file {FilePath}", Assert.Single(log.Errors));

            File.Delete(folder);
            // With the obstacle gone this save makes the folder itself and logs that saving works
            // again, which ends the run of failures.
            store.SetInt("LevelPrefs", 5);
            Assert.Contains(log.Infos, m => m.Contains("saved again", StringComparison.Ordinal));
            Assert.Equal(5, new PreferenceStore(folder).GetInt("LevelPrefs", 1));
        }
        finally
        {
            // Dispose deletes a directory and would pass over this file, so it is removed here if
            // an assertion failed before the delete above.
            if (File.Exists(folder)) File.Delete(folder);
        }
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
            // 0x180 is octal 600, read and write for the owner. Zero means the pipe was made;
            // without this check a failed call would leave the test with a missing file.
            case "pipe": Assert.Equal(0, mkfifo(FilePath, 0x180)); break;
            // Over two million spaces before the closing brace: still valid JSON with level 4, so
            // size is the reason for the default.
            case "too large": File.WriteAllText(FilePath, "{\"LevelPrefs\": 4" + new string(' ', 2 << 20) + "}"); break;
            case "folder": Directory.CreateDirectory(FilePath); break;
            default: File.CreateSymbolicLink(FilePath, what); break;
        }

        var services = GameServices.Current;
        var load = Task.Run(() =>
        {
            using var entered = services.Enter();
            return new PreferenceStore(folder);
        });

        // If the load hangs, the delay finishes first and the assertion fails; awaiting the load
        // directly would hang with it.
        Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken)));
        var store = await load;
        Assert.Equal(1, store.GetInt("LevelPrefs", 1));
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error).Message;
        Assert.Contains(FilePath, error);
        // A later save still lands (beside a folder that could not be moved, in memory only).
        store.SetInt("LevelPrefs", 5);
        // A pipe, link or large file gives way to the save, so 5 is read back. The folder stays,
        // so the new store starts from the default.
        Assert.Equal(what == "folder" ? 1 : 5, new PreferenceStore(folder).GetInt("LevelPrefs", 1));
    }

    /// <summary>
    /// The generated marshalling needs both this method and its class to be partial. The path goes
    /// to libc as UTF-8.
    /// </summary>
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int mkfifo(string path, uint mode);
}
