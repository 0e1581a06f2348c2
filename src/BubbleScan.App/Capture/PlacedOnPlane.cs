using System.Numerics;
using BubbleScan.Platform.Core;

namespace BubbleScan.App.Capture;

/// <summary>The tracked plane an object was placed on: a point of it and its normal, as the hit gave them.</summary>
public sealed class PlacedOnPlane : Component
{
    public Vector3 planePoint;
    public Vector3 planeNormal = Vector3.UnitY;
}
