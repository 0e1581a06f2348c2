/*
 * Carries a ray and its hit as plain values; the hit finds its entity and transform through its
 * collider.
 */
using System.Numerics;

namespace BubbleScan.Platform.Physics;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>
    /// Normalizing makes distance a true length; a zero Direction yields NaN.
    /// </summary>
    public Vector3 GetPoint(float distance) => Origin + Vector3.Normalize(Direction) * distance;
}

public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance)
{
    public Core.Entity Entity => Collider.Entity;
    public Core.Transform Transform => Collider.Transform;
}
