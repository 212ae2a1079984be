namespace Ad;

/// <summary>
/// The one way to advertising: the scene holds one (a second copy removes itself), and it owns the network behind
/// <see cref="IAdImplement"/>, the mock unless something puts another in its place before the creation hook.
/// Nothing in the game asks for an ad yet.
/// </summary>
public class AdManager : SingletonComponent<AdManager>
{
    public IAdImplement Implement = new MockAdImplement();

    protected override void OnCreate()
    {
        base.OnCreate();
        // A copy that the base removed still sets up its own implementation: its destruction comes at the frame's end.
        Implement.Setup();
    }
}
