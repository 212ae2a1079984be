using Platform;
using R3;
using static Vendril.FieldChunk;

namespace Vendril;

/// <summary>
/// One cell of the field. It keeps which zone owns it, its ground kind and its flags (wall, station, rail built,
/// stone height), and holds its visuals: ground and wall, made with the cell; stones, rail pieces and ghost, made
/// hidden the first time they are asked for (a cell seldom shows any); and the spawners of trees and a station.
/// The rail line decides where rail may go from the flags; the cell does not enforce it.
/// </summary>
public sealed class FieldUnit : Component
{
    internal RailUnitGenerator? railUnitGenerator;

    public const float XLength = 1.0f;
    public const float YLength = 1.0f;

    /// <summary>The zone that owns the cell; null until one claims it.</summary>
    public Zone? Zone { get; set; }

    /// <summary>The ground kind last assigned by a zone.</summary>
    public UnitType Type { get; set; }

    internal TreeGenerator? treeGenerator;
    internal StationGenerator? stationGenerator;
    // Made when first subscribed to: of a field's 2,500 cells only those offered for rail ever are.
    private Subject<Unit>? _onRailBuilt;
    internal FieldWall? fieldWall;
    internal GameObject? ground;

    // The pile's stones from the ground up, made hidden on first use by what the prototype set.
    private IReadOnlyList<GameObject>? stones;
    internal int stoneCount;
    internal Func<FieldUnit, IReadOnlyList<GameObject>>? makeStones;

    /// <summary>The stones of the cell's pile, from the ground up; made hidden the first time they are asked for.</summary>
    internal IReadOnlyList<GameObject> Stones => stones ??= makeStones?.Invoke(this) ?? Array.Empty<GameObject>();

    // The ghost whose build this cell already forwards; one subscription per ghost, however often it is offered.
    private RailCandidate? watchedGhost;

    public bool Built { get; private set; }

    public bool IsStation { get; set; }

    public bool IsWall { get; private set; }

    public int StoneHeight { get; private set; }

    public RailUnitGenerator RailUnitGenerator =>
        railUnitGenerator ?? throw new InvalidOperationException($"The cell {Name} has no rail switch.");

    /// <summary>Pushed when this cell's build ghost is built on, after the ghost has been hidden.</summary>
    public Observable<Unit> OnRailBuilt => _onRailBuilt ??= new Subject<Unit>();

    /// <summary>Shows the ghost; when it is built on, hides it and pushes <see cref="OnRailBuilt"/> once.</summary>
    public void SetRailCandidate(Arrow from, Arrow to)
    {
        var ghost = RailUnitGenerator.SetCandidate(from, to);
        if (ghost == watchedGhost) return;
        watchedGhost = ghost;
        // Ends by itself when the ghost's event completes, right after its one push.
        ghost.OnBuilt.Subscribe(_ =>
        {
            ghost.GameObject.SetActive(false);
            _onRailBuilt?.OnNext(Unit.Default);
        });
    }

    public void ResetRailCandidate() => RailUnitGenerator.ResetCandidate();

    /// <summary>Marks the cell as carrying rail and selects the piece from <paramref name="from"/> to <paramref name="to"/> (not shown yet).</summary>
    public void BuildRail(Arrow from, Arrow to)
    {
        Built = true;
        RailUnitGenerator.Build(from, to);
    }

    public void RenderRail() => RailUnitGenerator.Render();

    public void ChangeRail(Arrow from, Arrow to) => RailUnitGenerator.Change(from, to);

    /// <summary>Makes the station building on this cell, facing right or left, and returns it (null when the spawner has no prototype).</summary>
    public Station? SetStation(bool right) =>
        (stationGenerator ?? throw new InvalidOperationException($"The cell {Name} has no station spawner.")).Generate(right);

    public void SetBound()
    {
        fieldWall?.GameObject.SetActive(true);
        ground?.SetActive(false);
        IsWall = true;
    }

    public void UnsetBound()
    {
        ground?.SetActive(true);
        fieldWall?.GameObject.SetActive(false);
        IsWall = false;
    }

    /// <summary>Shows a pile of <paramref name="height"/> stones and makes the cell impassable.</summary>
    public void SetStone(int height)
    {
        if (height < 0 || height > stoneCount)
            throw new ArgumentOutOfRangeException(nameof(height), height, $"A cell shows from 0 to {stoneCount} stones.");
        StoneHeight = height;
        for (var i = 0; i < height; i++) Stones[i].SetActive(true);
        IsWall = true;
    }

    public void GenerateTrees() =>
        (treeGenerator ?? throw new InvalidOperationException($"The cell {Name} has no tree spawner.")).Generate();
}
