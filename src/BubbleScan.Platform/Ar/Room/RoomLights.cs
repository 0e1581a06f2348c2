namespace BubbleScan.Platform.Ar.Room;

/// <summary>The room's lights and their dimmer.</summary>
public sealed class RoomLights
{
    float dimmer = 1f;

    /// <summary>0 (off) to 1 (full).</summary>
    public float Dimmer { get => dimmer; set => dimmer = Math.Clamp(value, 0f, 1f); }

    /// <summary>Below this the camera image is too dark to track.</summary>
    public const float TrackingThreshold = 0.25f;

    public bool TooDark => dimmer < TrackingThreshold;

    /// <summary>How bright a part looks at the current setting; never fully black, light leaks in.</summary>
    public float Brightness(LightResponse response) => response switch
    {
        LightResponse.Lamp => 0.15f + 0.85f * dimmer,
        LightResponse.Window => 0.3f + 0.7f * dimmer,
        _ => 0.06f + 0.94f * dimmer,
    };
}
