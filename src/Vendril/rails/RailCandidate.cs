using Platform;
using Platform.Rendering;
using R3;

namespace Vendril;

/// <summary>
/// The see-through build ghost of a cell: the straight it would lay, along the step the line would take. Its trigger
/// is how the worker finds it; building on it announces the build once and for good.
/// </summary>
public sealed class RailCandidate : Component
{
    private readonly Subject<Unit> _onBuilt = new();
    internal RailUnitGenerator? _railUnitGenerator;

    // The ghost's looks with its track along x and along z; set in the cell prototype.
    internal Mesh? alongX, alongZ;

    /// <summary>Turns the ghost's track to join <paramref name="from"/> and <paramref name="to"/> (a straight: the piece a build lays first).</summary>
    internal void Face(Arrow from, Arrow to)
    {
        var renderer = GameObject.GetComponent<MeshRenderer>();
        if (renderer is null) return;
        var alongZ = from is Arrow.Up or Arrow.Down || (from == Arrow.None && to is Arrow.Up or Arrow.Down);
        renderer.Mesh = (alongZ ? this.alongZ : alongX) ?? renderer.Mesh;
    }

    /// <summary>Pushed once when a piece is built here, then completed; a later subscriber gets only the completion.</summary>
    public Observable<Unit> OnBuilt => _onBuilt;

    public bool Built { get; private set; }

    /// <summary>
    /// Announces the build. Everything that reacts (the cell hides the ghost, the rail line connects the cell) runs
    /// inside this call, before it returns.
    /// </summary>
    public void Build()
    {
        _onBuilt.OnNext(Unit.Default);
        _onBuilt.OnCompleted();
        Built = true;
    }

    /// <summary>Shows the piece the rail line selected for this cell (called when the rail load lands).</summary>
    public void Render() => _railUnitGenerator?.Render();
}
