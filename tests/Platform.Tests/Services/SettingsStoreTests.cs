using Platform;

namespace Platform.Tests.Services;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vendril-settings-" + Guid.NewGuid().ToString("N"));
    private readonly ListLogSink log = new();

    public SettingsStoreTests()
    {
        Log.Quiet = true;
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        log.Dispose();
        Log.Quiet = false;
        Directory.Delete(folder, recursive: true);
    }

    private string FilePath => Path.Combine(folder, SettingsStore.FileName);

    [Theory]
    [InlineData("{ \"windowWidth\": 720, \"windowHeight\": 1280, \"mute\": true, \"colour\": \"blue\" }", 720, true)]
    [InlineData("\uFEFF{ \"windowWidth\": 720, \"windowHeight\": 1280, \"mute\": true }", 720, true)]
    [InlineData("{ \"windowWidth\": 5, \"windowHeight\": 1280, \"mute\": \"yes\" }", 540, false)]
    public void A_hand_edited_file_is_read_as_far_as_it_goes_without_a_word(string content, int width, bool mute)
    {
        File.WriteAllText(FilePath, content);

        var settings = new SettingsStore(folder).Current;

        Assert.Equal((width, mute), (settings.WindowWidth, settings.Mute));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_corrupt_file_gives_way_to_the_backup_which_is_saved_in_its_place_at_once()
    {
        var store = new SettingsStore(folder);
        store.Save(new Settings { WindowWidth = 600, WindowHeight = 900 });
        store.Save(new Settings { WindowWidth = 700, WindowHeight = 900 });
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
        File.WriteAllText(FilePath, $"{{ \"windowWidth\": 720, \"windowHeight\": 1280, \"musicVolume\": {stored}, \"effectsVolume\": 0.4 }}");

        var settings = new SettingsStore(folder).Current;

        Assert.Equal((1f, 0.4f, 720), (settings.MusicVolume, settings.EffectsVolume, settings.WindowWidth));
        var line = Assert.Single(log.Errors);
        Assert.Contains("musicVolume", line);
        // The file as the person left it is kept aside, and the good values are written back at once.
        Assert.Single(Directory.GetFiles(folder, SettingsStore.FileName + ".corrupt-*"));
        Assert.Equal(0.4f, new SettingsStore(folder).Current.EffectsVolume);
        Assert.Single(log.Errors);
    }
}
