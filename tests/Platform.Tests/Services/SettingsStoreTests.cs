/*
 * Checks that SettingsStore gives usable settings whatever its file holds, and that what it
 * settled on is back on disk. A test writes the file by hand or saves through a store, then opens
 * a new store and reads Current. A value that cannot be used falls back alone, while a file that
 * cannot be parsed gives way to the backup. In both cases one error is logged and the next start
 * is silent, which the tests show by opening the folder twice.
 */
using Platform;

namespace Platform.Tests.Services;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vendril-settings-" + Guid.NewGuid().ToString("N"));
    // The test's own services, quiet on standard error; the list hears them.
    private readonly ServicesScope own = new() { Services = { Quiet = true } };
    private readonly ListLogSink log = new();

    /// <summary>
    /// Made up front because some tests write the file before any store exists; Dispose can
    /// therefore delete the folder without asking whether it is there.
    /// </summary>
    public SettingsStoreTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        log.Dispose();
        own.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private string FilePath => Path.Combine(folder, SettingsStore.FileName);

    /// <summary>
    /// The second row starts with a byte order mark. "colour" in the first is unknown and is passed
    /// over without an error.
    /// </summary>
    [Theory]
    [InlineData("{ \"windowWidth\": 720, \"windowHeight\": 1280, \"mute\": true, \"colour\": \"blue\" }", 720, true)]
    [InlineData("\uFEFF{ \"windowWidth\": 720, \"windowHeight\": 1280, \"mute\": true }", 720, true)]
    public void A_hand_edited_file_with_keys_the_game_does_not_know_is_read_without_a_word(string content, int width, bool mute)
    {
        File.WriteAllText(FilePath, content);

        var settings = new SettingsStore(folder).Current;

        Assert.Equal((width, mute), (settings.WindowWidth, settings.Mute));
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// 540 is the default width and false the default for mute. Values are not converted: "720" in
    /// quotes and 1 for mute are both refused, and that third row still logs one line for its two
    /// faults.
    /// </summary>
    [Theory]
    [InlineData("{ \"windowWidth\": 99999, \"windowHeight\": 1280, \"mute\": true, \"fullscreen\": true }", "windowWidth is 99999, not a whole number", 540, true)]
    [InlineData("{ \"windowWidth\": 720, \"windowHeight\": 1280, \"mute\": \"yes\", \"fullscreen\": true }", "mute is \"yes\", not true or false", 720, false)]
    [InlineData("{ \"windowWidth\": \"720\", \"windowHeight\": 1280, \"mute\": 1, \"fullscreen\": true }", "windowWidth is \"720\", not a whole number", 540, false)]
    public void Values_of_the_wrong_kind_fall_back_to_their_defaults_with_one_line_and_the_file_is_kept_aside(string content, string named, int width, bool mute)
    {
        File.WriteAllText(FilePath, content);

        var settings = new SettingsStore(folder).Current;

        // The good values stay; the bad ones are the defaults.
        Assert.Equal((width, mute, true), (settings.WindowWidth, settings.Mute, settings.Fullscreen));
        var line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(named, line.Message);
        Assert.Contains("kept it as settings.json.corrupt-1", line.Message);
        // The copy holds the whole file as it was, good values included, so nothing the person
        // typed is lost.
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt-1"));
        // The file now holds what the game goes on with, so the next start is silent.
        Assert.Equal(settings, new SettingsStore(folder).Current);
        Assert.Single(log.Entries);
    }

    [Fact]
    public void A_corrupt_file_gives_way_to_the_backup_which_is_saved_in_its_place_at_once()
    {
        var store = new SettingsStore(folder);
        store.Save(new Settings { WindowWidth = 600, WindowHeight = 900 });
        store.Save(new Settings { WindowWidth = 700, WindowHeight = 900 });
        // The second save made 600 the backup, and this cut-off text replaces the 700.
        File.WriteAllText(FilePath, "{ \"windowWidth\": 8");

        Assert.Equal(600, new SettingsStore(folder).Current.WindowWidth);
        Assert.Single(log.Errors);
        Assert.Single(Directory.GetFiles(folder, SettingsStore.FileName + ".corrupt-*"));
        Assert.Equal(600, new SettingsStore(folder).Current.WindowWidth);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void The_volumes_are_saved_and_read_back()
    {
        new SettingsStore(folder).Save(new Settings { MusicVolume = 0.3f, EffectsVolume = 0.65f, Mute = true });

        var read = new SettingsStore(folder).Current;

        Assert.Equal((0.3f, 0.65f, true), (read.MusicVolume, read.EffectsVolume, read.Mute));
        Assert.Empty(log.Entries);
    }

    // a stored music volume gone wrong, and what the game takes instead
    [Theory]
    [InlineData("1.5")]
    [InlineData("-0.2")]
    [InlineData("\"loud\"")]
    [InlineData("null")]
    [InlineData("[0.5]")]
    [InlineData("1e400")]
    public void A_volume_out_of_range_or_of_another_kind_falls_back_to_full_with_one_line_and_the_rest_stays(string stored)
    {
        // The stored text goes in as it stands, so each row decides its own kind: 1.5 and -0.2 are
        // out of range, "loud", null and [0.5] are not numbers, and 1e400 is too large to hold.
        File.WriteAllText(FilePath, $"{{ \"windowWidth\": 720, \"windowHeight\": 1280, \"musicVolume\": {stored}, \"effectsVolume\": 0.4 }}");

        var settings = new SettingsStore(folder).Current;

        Assert.Equal((1f, 0.4f, 720), (settings.MusicVolume, settings.EffectsVolume, settings.WindowWidth));
        var line = Assert.Single(log.Errors);
        Assert.Contains("musicVolume", line);
        // The file as the person left it is kept aside, and the good values are written back at once.
        Assert.Single(Directory.GetFiles(folder, SettingsStore.FileName + ".corrupt-*"));
        // Reading 0.4 here with no second error shows that the rewritten file is whole.
        Assert.Equal(0.4f, new SettingsStore(folder).Current.EffectsVolume);
        Assert.Single(log.Errors);
    }
}
