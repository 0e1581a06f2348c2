using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Core;

namespace BubbleScan.App.Shell;

/// <summary>
/// Points the onboarding of this scene at the surviving AR objects: the copies this scene brought
/// have removed themselves, so the links the scene set would lead nowhere.
/// </summary>
public sealed class GetTheCameras : Component
{
    protected override void OnStart()
    {
        if (Get<UIManager>() is { } queue)
        {
            queue.m_ARSessionOrigin = World.Find(ArRig.OriginName);
            queue.m_PlaneManager = queue.m_ARSessionOrigin?.Get<ArPlaneManager>();
        }
        if (Get<ARUXAnimationManager>() is { } display)
            display.m_CoachingOverlay = World.Find(ArRig.SessionName)?.Get<ArCoachingOverlay>();
    }
}
