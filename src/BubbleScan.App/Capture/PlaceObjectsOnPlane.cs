using BubbleScan.App.Shell;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Input;

namespace BubbleScan.App.Capture;

/// <summary>
/// The plane placer on the AR origin: a touch that comes down or moves over a tracked plane clones
/// the template there, up to <see cref="m_MaxNumberOfObjectsToPlace"/> times over the component's
/// life, and every plane hit raises the placement notice. In the scan scene the clone is the guide
/// sphere, handed to the scan controller.
/// </summary>
public sealed class PlaceObjectsOnPlane : Component, ISceneArComponent
{
    public Entity? m_PlacedPrefab;
    public Entity? spawnedObject;
    public Entity? theSystemToDoWorkOn;
    public Entity? informationZone;
    public bool ObjectToShow;
    public ArRaycastManager? m_RaycastManager;
    public List<ArRaycastHit> s_Hits = new();
    public int m_MaxNumberOfObjectsToPlace = 1;
    public int m_NumberOfPlacedObjects;

    public Entity? placedPrefab
    {
        get => m_PlacedPrefab;
        set => m_PlacedPrefab = value;
    }

    // Every placer of the world queries into one list, as the phone app's placers share theirs.
    sealed class SharedHits
    {
        public readonly List<ArRaycastHit> Hits = new();
    }

    protected override void OnCreate()
    {
        m_RaycastManager = Get<ArRaycastManager>();
        var shared = World.Single<SharedHits>();
        if (shared == null) World.SetSingle(shared = new SharedHits());
        s_Hits = shared.Hits;
    }

    protected override void OnFrame()
    {
        var input = World.Input;
        if (input.TouchCount == 0 || m_RaycastManager == null) return;
        var touch = input.GetTouch(0);
        if (touch.Phase is not (TouchPhase.Began or TouchPhase.Moved)) return;
        if (!m_RaycastManager.Raycast(touch.Position, s_Hits, TrackableType.PlaneWithinPolygon)) return;

        var pose = s_Hits[0].Pose;
        if (m_NumberOfPlacedObjects < m_MaxNumberOfObjectsToPlace && m_PlacedPrefab != null)
        {
            spawnedObject = World.Clone(m_PlacedPrefab, pose.Position, pose.Rotation);
            if (ObjectToShow && !spawnedObject.ActiveSelf) spawnedObject.SetActive(true);
            spawnedObject.Add<PlacedOnPlane>(p => { p.planePoint = pose.Position; p.planeNormal = pose.Up; });
            if (theSystemToDoWorkOn?.Get<ScaleThing>() is { } controller)
            {
                controller.theInstantiatedObject = spawnedObject;
                controller.ScaleSlider?.SetActive(true);
                controller.theAcceptButton?.SetActive(true);
                StartTask(ShowInformation());
            }
            m_NumberOfPlacedObjects++;
        }
        World.Events.Raise(new PlacedObjectNotice());
    }

    IEnumerator<Wait> ShowInformation()
    {
        yield return Wait.Seconds(2);
        informationZone?.SetActive(true);
    }
}
