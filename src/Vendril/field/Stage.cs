/*
 * Expands each chunk layout to cell kinds once, at construction, then serves the results by index
 * from 0 to ZoneSize − 1.
 */
using static Vendril.FieldChunk;

namespace Vendril;

/// <summary>The zones of one level, in play order, each expanded from its chunk layout.</summary>
public sealed class Stage
{
    private readonly List<Zone.ZoneData> _zoneDataList = new();

    public Stage(IReadOnlyList<ChunkType[,]> chunkTypesList)
    {
        ArgumentNullException.ThrowIfNull(chunkTypesList);
        // List order becomes the zone index; a layout of 5 rows by 3 columns gives a 9 by 15 grid.
        foreach (var layout in chunkTypesList) _zoneDataList.Add(new Zone.ZoneData(UnitsToChunks(layout)));
    }

    public int ZoneSize => _zoneDataList.Count;

    public Zone.ZoneData GetZoneData(int zone)
    {
        // With no layouts even index 0 throws.
        if (zone < 0 || zone >= _zoneDataList.Count)
            throw new ArgumentOutOfRangeException(nameof(zone), zone, $"The stage has {_zoneDataList.Count} zones.");
        return _zoneDataList[zone];
    }
}
