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
}
