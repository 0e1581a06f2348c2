using System.Numerics;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Physics;

namespace BubbleScan.Platform.Graphics;

/// <summary>
/// A view of the scene from its entity, looking along the entity's forward (+Z) with +Y up. Output
/// goes to the screen, or to <see cref="TargetTexture"/> when one is set. Screen points are pixels
/// from the bottom-left corner of the output, y up; depth is measured along the view direction.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.1f;
    public float FarClipPlane = 100f;
    public Color BackgroundColor = new(0.09f, 0.1f, 0.13f);
    /// <summary>Where the camera renders; null for the screen.</summary>
    public RenderTarget? TargetTexture;
    /// <summary>
    /// Entities this camera leaves out of its renders, with everything below them. They stay active:
    /// hiding thousands of objects for one render this way costs nothing to undo.
    /// </summary>
    public readonly List<Entity> Hidden = new();

    /// <summary>The first enabled camera tagged "MainCamera" in the running scene, or null.</summary>
    public static Camera? Main(World world)
    {
        foreach (var c in SceneGraphics.Of(world).Cameras)
            if (c.Entity.Tag == MainCameraTag && c.IsActiveAndEnabled) return c;
        return null;
    }

    public int PixelWidth => TargetTexture?.Width ?? World.Screen.Width;
    public int PixelHeight => TargetTexture?.Height ?? World.Screen.Height;
    public float Aspect => PixelWidth / (float)PixelHeight;

    /// <summary>The view as the backend draws it, from the camera's current pose and output size.</summary>
    public CameraView View =>
        CameraView.FromPose(Transform.Position, Transform.Rotation, FieldOfView, NearClipPlane, FarClipPlane, PixelWidth, PixelHeight);

    /// <summary>Screen pixel (x, y) of a world point, and its depth along the view direction as z.</summary>
    public Vector3 WorldToScreen(Vector3 worldPoint)
    {
        var v = Vector3.Transform(worldPoint - Transform.Position, Quaternion.Conjugate(Transform.Rotation));
        float f = FocalScale;
        // A point level with the camera (depth 0) has no screen position; keep it finite.
        float depth = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        float ndcX = v.X * f / (Aspect * depth), ndcY = v.Y * f / depth;
        return new Vector3((ndcX + 1) * 0.5f * PixelWidth, (ndcY + 1) * 0.5f * PixelHeight, v.Z);
    }

    /// <summary>The world point at screen pixel (x, y) and depth z along the view direction.</summary>
    public Vector3 ScreenToWorld(Vector3 screenPointWithDepth) =>
        Transform.Position + Vector3.Transform(ViewDirection(new Vector2(screenPointWithDepth.X, screenPointWithDepth.Y)) * screenPointWithDepth.Z, Transform.Rotation);

    /// <summary>The ray from the near plane through a screen point, with a unit direction.</summary>
    public Ray RayThrough(Vector2 screenPoint)
    {
        var local = ViewDirection(screenPoint);
        var origin = Transform.Position + Vector3.Transform(local * NearClipPlane, Transform.Rotation);
        return new Ray(origin, Vector3.Normalize(Vector3.Transform(local, Transform.Rotation)));
    }

    /// <summary>Renders the scene now into <see cref="TargetTexture"/>, or the screen when none is set.</summary>
    public void Render() => CameraRendering.Render(World, this);

    float FocalScale => 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);

    // View-space direction through a screen point, scaled so that its z is 1.
    Vector3 ViewDirection(Vector2 screenPoint)
    {
        float ndcX = screenPoint.X / PixelWidth * 2 - 1, ndcY = screenPoint.Y / PixelHeight * 2 - 1;
        float f = FocalScale;
        return new Vector3(ndcX * Aspect / f, ndcY / f, 1);
    }

    protected override void OnActivate() => SceneGraphics.Of(World).Add(this);
    protected override void OnDeactivate() => SceneGraphics.Of(World).Remove(this);
}
