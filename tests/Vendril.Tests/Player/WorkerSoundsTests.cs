using System.Numerics;
using Platform.Audio;

namespace Vendril.Tests.Player;

/// <summary>The worker's sounds: the chop at each axe hit, a blip as each load lands on the back, the chime of a trade.</summary>
public sealed class WorkerSoundsTests : IDisposable
{
    private readonly RecordingSoundOutput heard = new();
    // The test's own services, heard through the recording; they go when the test ends.
    private readonly Platform.ServicesScope own = new();
    private readonly WorkerRig rig;

    public WorkerSoundsTests()
    {
        Platform.Audio.Sound.Output = heard;
        rig = new WorkerRig();
    }

    public void Dispose()
    {
        rig.Dispose();
        own.Dispose();
    }

    private int Heard(GameSound sound) => heard.Played.Count(n => n == SoundBank.NameOf(sound));

    [Fact]
    public void Each_hit_chops_aloud_and_each_load_that_lands_blips()
    {
        rig.Tree(new Vector3(0, 0, 0.5f), life: 2);
        rig.Seconds(3);
        Assert.Equal(2, rig.Hits.Count);
        Assert.Equal((2, 2, 0), (Heard(GameSound.Chop), Heard(GameSound.Pickup), Heard(GameSound.Trade)));
    }

    [Fact]
    public void A_trade_chimes_once_and_its_load_blips_when_it_lands()
    {
        rig.Bench(new Vector3(0, 0, 0.7f), price: 100);
        rig.Seconds(1);
        Assert.Equal((1, 1, 0), (Heard(GameSound.Trade), Heard(GameSound.Pickup), Heard(GameSound.Chop)));
    }
}
