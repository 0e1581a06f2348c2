/*
 * Listens for placement notices while the component is active, and on each one hides the existing
 * trackables and disables their manager, for feature points and planes separately. Nothing here
 * switches them back on.
 */
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Core;

namespace BubbleScan.App.Shell;

/// <summary>Once something is placed, hides the tracked planes and feature points and stops tracking them.</summary>
public sealed class DisableTrackedVisuals : Component
{
    public bool m_DisableFeaturePoints;
    public bool m_DisablePlaneRendering;
    public ArPointCloudManager? m_PointCloudManager;
    public ArPlaneManager? m_PlaneManager;

    protected override void OnActivate() => World.Events.Subscribe<PlacedObjectNotice>(OnPlacedObject);

    protected override void OnDeactivate() => World.Events.Unsubscribe<PlacedObjectNotice>(OnPlacedObject);

    /// <summary>
    /// Notices can repeat, and a repeat only sets the same values. A cleared flag or a null manager
    /// skips its own half alone.
    /// </summary>
    void OnPlacedObject(PlacedObjectNotice _)
    {
        if (m_DisableFeaturePoints && m_PointCloudManager != null)
        {
            m_PointCloudManager.SetTrackablesActive(false);
            m_PointCloudManager.Enabled = false;
        }
        if (m_DisablePlaneRendering && m_PlaneManager != null)
        {
            m_PlaneManager.SetTrackablesActive(false);
            m_PlaneManager.Enabled = false;
        }
    }
}
