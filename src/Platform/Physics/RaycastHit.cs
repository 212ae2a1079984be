/*
 * Plain data for one ray hit; a default value's Collider is null.
 */
using System.Numerics;

namespace Platform.Physics;

public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
}
