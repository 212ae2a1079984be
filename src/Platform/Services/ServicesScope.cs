namespace Platform;

/// <summary>
/// New services that are the thread's own until the scope is disposed, and are dropped then: for a test or a tool,
/// whatever it sets on them (a sound output, a store, the log's quiet) goes with them, and nothing is put back.
/// </summary>
public sealed class ServicesScope : IDisposable
{
    private readonly IDisposable entered;

    /// <summary>Services of their own, or made from <paramref name="parent"/> (see <see cref="GameServices(GameServices?)"/>).</summary>
    public ServicesScope(GameServices? parent = null)
    {
        Services = new GameServices(parent);
        entered = Services.Enter();
    }

    public GameServices Services { get; }

    public void Dispose()
    {
        entered.Dispose();
        Services.Dispose();
    }
}
