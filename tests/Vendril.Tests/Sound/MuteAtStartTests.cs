using Platform.Audio;

namespace Vendril.Tests.Sound;

/// <summary>A game started with <c>--mute</c>, or with the mute kept in its settings, asks for no sound; the run leaves the mute as it found it.</summary>
public sealed class MuteAtStartTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "vendril-mute-" + Guid.NewGuid().ToString("N"));
    private readonly RecordingSoundOutput heard = new();

    // The test's own services, heard through the recording; the game's run is made from them.
    private readonly Platform.ServicesScope own = new();

    public MuteAtStartTests() => Platform.Audio.Sound.Output = heard;

    public void Dispose()
    {
        own.Dispose();
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void The_train_is_heard_setting_off_only_when_neither_the_option_nor_the_settings_mute_the_game(bool option, bool setting, bool heardWhistle)
    {
        var config = Path.Combine(dataDir, "config");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, Platform.SettingsStore.FileName), $"{{ \"mute\": {(setting ? "true" : "false")} }}");
        string[] args = ["--headless", "--seconds", "4", "--data-dir", dataDir, .. option ? new[] { "--mute" } : []];

        var code = Program.Run(args, new StringWriter(), new StringWriter());

        Assert.Equal(Program.ExitOk, code);
        Assert.Equal(heardWhistle, heard.Played.Contains("whistle"));
        Assert.Equal(heardWhistle, heard.Requests.Any(r => r.Kind == SoundRequestKind.StartLoop));
        Assert.False(Platform.Audio.Sound.Muted);
        // Starting muted is not a change of the setting.
        Assert.Equal(setting, new Platform.SettingsStore(config).Current.Mute);
    }
}
