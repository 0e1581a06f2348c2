using System.Numerics;

namespace BubbleScan.Platform.Graphics;

/// <summary>
/// What a camera sees, in the form a backend draws with. Matrices are System.Numerics row-vector
/// matrices (v * M). View space is left-handed: x right, y up, z forward; the projection maps depth
/// to -1..1 at the near and far planes, as OpenGL expects.
/// </summary>
public readonly record struct CameraView(
    Matrix4x4 View,
    Matrix4x4 Projection,
    Vector3 Position,
    Quaternion Rotation,
    float FieldOfView,
    float Near,
    float Far,
    int Width,
    int Height)
{
    public Matrix4x4 ViewProjection => View * Projection;
    public float Aspect => Width / (float)Height;
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>A view from a pose, as a camera of that field of view and clip range would have it.</summary>
    public static CameraView FromPose(Vector3 position, Quaternion rotation, float fieldOfView, float near, float far, int width, int height)
    {
        rotation = Quaternion.Normalize(rotation);
        var view = Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));
        return new CameraView(view, Perspective(fieldOfView, width / (float)height, near, far), position, rotation, fieldOfView, near, far, width, height);
    }

    /// <summary>Left-handed perspective with a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fieldOfView, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfView * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2 * far * near / (far - near), 0);
    }
}

/// <summary>One directional light plus ambient light, the lighting of the lit shader.</summary>
public readonly record struct Lighting(Vector3 Direction, Color LightColor, float Intensity, Color Ambient)
{
    /// <summary>Soft daylight from above and behind the viewer's right shoulder.</summary>
    public static readonly Lighting Default = new(Vector3.Normalize(new Vector3(-0.35f, -0.8f, 0.45f)), Color.White, 0.9f, new Color(0.38f, 0.4f, 0.45f));
}
