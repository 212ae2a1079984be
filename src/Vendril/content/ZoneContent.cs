using Platform;

namespace Vendril;

/// <summary>The zone prototype: an empty object with the <see cref="Zone"/> at scale 1, the scale its pop returns to.</summary>
public static class ZoneContent
{
    public static Prototype Create() => new("Zone", parent =>
    {
        var go = new GameObject("Zone", parent);
        go.AddComponent<Zone>();
        return go;
    });
}
