using System.Numerics;

namespace BubbleScan.Server.Reconstruction;

/// <summary>Where the object is: inside the guide sphere and above the support plane (normal pointing away from it).</summary>
internal readonly record struct ScanBounds(Vector3 Center, float Radius, Vector3 PlanePoint, Vector3 PlaneNormal)
{
    public float HeightAbovePlane(Vector3 p) => Vector3.Dot(p - PlanePoint, PlaneNormal);

    public bool InSphere(Vector3 p, float shrink = 0) => Vector3.DistanceSquared(p, Center) <= (Radius - shrink) * (Radius - shrink);

    /// <summary>The ray parameters where origin + t·direction is inside the sphere; false when it misses.</summary>
    public bool SphereSpan(Vector3 origin, Vector3 direction, out float near, out float far)
    {
        var offset = origin - Center;
        var a = direction.LengthSquared();
        var b = Vector3.Dot(offset, direction);
        var c = offset.LengthSquared() - Radius * Radius;
        var discriminant = b * b - a * c;
        if (discriminant <= 0) { near = far = 0; return false; }
        var root = MathF.Sqrt(discriminant);
        near = (-b - root) / a;
        far = (-b + root) / a;
        return far > 0;
    }
}
