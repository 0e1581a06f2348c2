using BubbleScan.Platform.Core;

namespace BubbleScan.App.Library;

/// <summary>
/// Turns its object about the vertical axis while the secondary pointer button is held, by the
/// pointer's horizontal motion; pitch and roll are cleared, so the model stays upright on its surface.
/// </summary>
public sealed class CameraDrag : Component
{
    /// <summary>Degrees of turn per unit of horizontal pointer movement.</summary>
    public float rotationSpeed = 10;

    protected override void OnFrame()
    {
        var input = World.Input;
        if (!input.GetMouseButton(1)) return;
        // One unit a frame at most, so a jump of the pointer cannot spin the model round.
        float x = Math.Clamp(input.GetAxis("Mouse X"), -1f, 1f);
        float yaw = Transform.EulerAnglesWorld.Y + x * rotationSpeed;
        Transform.Rotation = EulerAngles.ToQuaternion(new System.Numerics.Vector3(0, yaw, 0));
    }
}
