using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Core;

namespace BubbleScan.App.Shell;

/// <summary>
/// Applies this scene's wiring to the AR origin that survives scene loads. The origin a scene brings
/// is removed again on every entry but the first, so whatever the scene set on its own copy would be
/// lost and the survivor would keep the last scene's state (placer template, placement count,
/// trackers switched off after a placement). When the scene starts this switches every
/// <see cref="ISceneArComponent"/> on the survivor off, sets its trackers as the scene wants, relinks
/// the scene's tracked-item hider and runs the scene's own steps in the order they were added.
/// </summary>
public sealed class SceneArWiring : Component
{
    /// <summary>Plane detection on (true) or off for this scene.</summary>
    public bool planeTracking;
    /// <summary>Feature-point tracking on (true) or off for this scene.</summary>
    public bool pointCloudTracking;
    /// <summary>This scene's hider of tracked items, pointed at the survivor's trackers.</summary>
    public DisableTrackedVisuals? trackedVisuals;

    readonly List<Action<Entity>> steps = new();

    /// <summary>
    /// Adds a step that sets up the surviving origin for this scene, e.g. switches its placer on and
    /// gives it this scene's template and a fresh placement count. Steps run when the scene starts,
    /// after the scene components have been switched off.
    /// </summary>
    public SceneArWiring Use(Action<Entity> wireOrigin)
    {
        steps.Add(wireOrigin);
        return this;
    }

    /// <summary>The origin this scene's wiring went to, once the scene has started.</summary>
    public Entity? WiredOrigin { get; private set; }

    protected override void OnStart()
    {
        var origin = World.Find(ArRig.OriginName);
        if (origin == null) return;
        WiredOrigin = origin;

        foreach (var component in origin.GetAllInChildren<Component>(includeInactive: true))
            if (component is ISceneArComponent) component.Enabled = false;

        var planes = origin.Get<ArPlaneManager>();
        var points = origin.Get<ArPointCloudManager>();
        SetTracking(planes, planeTracking);
        SetTracking(points, pointCloudTracking);
        if (trackedVisuals != null)
        {
            trackedVisuals.m_PlaneManager = planes;
            trackedVisuals.m_PointCloudManager = points;
        }

        foreach (var step in steps) step(origin);
    }

    static void SetTracking(ArTrackableManager? tracker, bool on)
    {
        if (tracker == null) return;
        tracker.Enabled = on;
        // Items a previous scene hid after its placement come back with the tracking.
        if (on) tracker.SetTrackablesActive(true);
    }
}
