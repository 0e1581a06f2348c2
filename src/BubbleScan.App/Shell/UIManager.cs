/*
 * Steps the user through up to three configured instructions, plus those queued from outside.
 * Activation subscribes to the fade and placement notices and fills the queue; from then on
 * OnFrame does the work, taking one entry, having the display show it and polling its goal each
 * frame. A reached goal only requests the fade, and the queue moves on once FadeComplete clears
 * m_ProcessingInstructions. Between those two moments m_FadedOff keeps the goal from being tested
 * again. Placements arrive as notices and wait in m_PlacedObject until a placement goal consumes
 * them.
 */
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Core;

namespace BubbleScan.App.Shell;

/// <summary>
/// The instruction queue: shows one instruction at a time through the display, watches its goal,
/// asks the display to fade it off once the goal is reached and takes the next when it has faded.
/// </summary>
public sealed class UIManager : Component
{
    public enum InstructionUI
    {
        CrossPlatformFindAPlane = 0, FindAFace = 1, FindABody = 2, FindAnImage = 3, FindAnObject = 4,
        ARKitCoachingOverlay = 5, TapToPlace = 6, ScaleAndMove = 7, None = 8,
    }

    /// <summary>
    /// Numbered independently of InstructionUI, so values must not be cast across: 1 is FindAFace
    /// there but FoundMultiplePlanes here.
    /// </summary>
    public enum InstructionGoals
    {
        FoundAPlane = 0, FoundMultiplePlanes = 1, FoundAFace = 2, FoundABody = 3, FoundAnImage = 4,
        FoundAnObject = 5, PlacedAnObject = 6, ScaleMove = 7, None = 8,
    }

    /// <summary>
    /// The three instruction and goal pairs are copied into the queue on activation; changing them
    /// later has no effect until the next activation.
    /// </summary>
    public bool m_StartWithInstructionalUI = true;
    public InstructionUI m_InstructionalUI = InstructionUI.CrossPlatformFindAPlane;
    public InstructionGoals m_InstructionalGoal = InstructionGoals.FoundAPlane;
    public bool m_ShowSecondaryInstructionalUI;
    public InstructionUI m_SecondaryInstructionUI = InstructionUI.TapToPlace;
    public InstructionGoals m_SecondaryGoal = InstructionGoals.PlacedAnObject;
    public bool m_ShowThirdInstructionalUI;
    public InstructionUI m_ThirdInstructionUI = InstructionUI.ScaleAndMove;
    public InstructionGoals m_ThirdGoal = InstructionGoals.ScaleMove;
    public bool m_CoachingOverlayFallback;
    public Entity? m_ARSessionOrigin;

    /// <summary>
    /// Test for the current instruction's goal, null until the first one is taken.
    /// </summary>
    Func<bool>? m_GoalReached;
    /// <summary>Kept for the scene's settings; nothing reads it.</summary>
    public bool m_SecondaryGoalReached;
    Queue<UXHandle> m_UXOrderedQueue = new();
    internal UXHandle m_CurrentHandle;
    /// <summary>
    /// True from taking an instruction until its fade-off is complete, which holds back the next
    /// one.
    /// </summary>
    internal bool m_ProcessingInstructions;
    internal bool m_PlacedObject;

    public ArPlaneManager? m_PlaneManager;
    public ArFaceManager? m_FaceManager;
    public ArHumanBodyManager? m_BodyManager;
    public ArTrackedImageManager? m_ImageManager;
    public ArTrackedObjectManager? m_ObjectManager;
    public ARUXAnimationManager? m_AnimationManager;

    /// <summary>
    /// Set once the fade has been requested, so that it is requested once per instruction.
    /// </summary>
    bool m_FadedOff;

    public LocalizationManager? m_LocalizationManager;

    /// <summary>Instructions still to show, for the scene's diagnostics.</summary>
    internal int QueuedCount => m_UXOrderedQueue.Count;

    protected override void OnActivate()
    {
        World.Events.Subscribe<FadeOffCompleteNotice>(OnFadeOffComplete);
        World.Events.Subscribe<PlacedObjectNotice>(OnPlacedObject);

        // With an origin set, its trackers replace whatever the five fields held; without one, the
        // assigned fields stay.
        if (m_ARSessionOrigin != null)
        {
            m_PlaneManager = m_ARSessionOrigin.Get<ArPlaneManager>();
            m_FaceManager = m_ARSessionOrigin.Get<ArFaceManager>();
            m_BodyManager = m_ARSessionOrigin.Get<ArHumanBodyManager>();
            m_ImageManager = m_ARSessionOrigin.Get<ArTrackedImageManager>();
            m_ObjectManager = m_ARSessionOrigin.Get<ArTrackedObjectManager>();
        }

        // A fresh queue drops entries left from an earlier activation and those added before this
        // one.
        m_UXOrderedQueue = new Queue<UXHandle>();
        if (m_StartWithInstructionalUI) AddToQueue(new UXHandle(m_InstructionalUI, m_InstructionalGoal));
        if (m_ShowSecondaryInstructionalUI) AddToQueue(new UXHandle(m_SecondaryInstructionUI, m_SecondaryGoal));
        if (m_ShowThirdInstructionalUI) AddToQueue(new UXHandle(m_ThirdInstructionUI, m_ThirdGoal));
    }

    protected override void OnDeactivate()
    {
        World.Events.Unsubscribe<FadeOffCompleteNotice>(OnFadeOffComplete);
        World.Events.Unsubscribe<PlacedObjectNotice>(OnPlacedObject);
    }

    protected override void OnFrame()
    {
        // While the display localizes its text, nothing is taken or tested until localization is
        // complete; a missing localization manager counts as incomplete.
        if (m_AnimationManager is { m_LocalizeText: true } && m_LocalizationManager is not { localizationComplete: true })
            return;

        if (m_UXOrderedQueue.Count > 0 && !m_ProcessingInstructions)
        {
            m_CurrentHandle = m_UXOrderedQueue.Dequeue();
            Show(m_CurrentHandle.InstructionalUI);
            m_GoalReached = GoalTest(m_CurrentHandle.Goal);
            m_ProcessingInstructions = true;
            m_FadedOff = false;
        }

        // The fade-off flag is tested first: a reached placement goal consumes the notice it waited for.
        if (m_ProcessingInstructions && !m_FadedOff && m_GoalReached != null && m_GoalReached())
        {
            m_FadedOff = true;
            m_AnimationManager?.FadeOffCurrentUI();
        }
    }

    /// <summary>
    /// Entries are shown in the order added, so one queued behind a goal that is never reached does
    /// not get its turn.
    /// </summary>
    public void AddToQueue(UXHandle uxHandle) => m_UXOrderedQueue.Enqueue(uxHandle);

    /// <summary>The display has faded the current instruction off; the next one comes on the next frame.</summary>
    public void FadeComplete() => m_ProcessingInstructions = false;

    /// <summary>Offered to controls: counts as a placement.</summary>
    public void TestFlipPlacementBool() => m_PlacedObject = true;

    void OnFadeOffComplete(FadeOffCompleteNotice _) => FadeComplete();

    /// <summary>
    /// Remembered even when no placement goal is current: a later placement instruction is then
    /// satisfied in the very frame it is shown.
    /// </summary>
    void OnPlacedObject(PlacedObjectNotice _) => m_PlacedObject = true;

    /// <summary>
    /// None has no case and leaves the display as it is; the goal is still watched when nothing is
    /// shown.
    /// </summary>
    void Show(InstructionUI ui)
    {
        var display = m_AnimationManager;
        if (display == null) return;
        switch (ui)
        {
            case InstructionUI.CrossPlatformFindAPlane: display.ShowCrossPlatformFindAPlane(); break;
            case InstructionUI.FindAFace: display.ShowFindFace(); break;
            case InstructionUI.FindABody: display.ShowFindBody(); break;
            case InstructionUI.FindAnImage: display.ShowFindImage(); break;
            case InstructionUI.FindAnObject: display.ShowFindObject(); break;
            case InstructionUI.TapToPlace: display.ShowTapToPlace(); break;
            case InstructionUI.ScaleAndMove: display.ScaleAndMoveFind(); break;
            case InstructionUI.ARKitCoachingOverlay:
                // Without overlay support, the plane instruction stands in only if the fallback is
                // on.
                if (display.ARKitCoachingOverlaySupported()) display.ShowCoachingOverlay();
                else if (m_CoachingOverlayFallback) display.ShowCrossPlatformFindAPlane();
                break;
        }
    }

    /// <summary>
    /// The tests read the tracker fields at every call, so a tracker assigned later is still picked
    /// up. With two planes tracked, both plane goals are met; with one, only FoundAPlane.
    /// </summary>
    Func<bool> GoalTest(InstructionGoals goal) => goal switch
    {
        InstructionGoals.FoundAPlane => () => Tracked(m_PlaneManager) > 0,
        InstructionGoals.FoundMultiplePlanes => () => Tracked(m_PlaneManager) > 1,
        InstructionGoals.FoundAFace => () => Tracked(m_FaceManager) > 0,
        InstructionGoals.FoundABody => () => Tracked(m_BodyManager) > 0,
        InstructionGoals.FoundAnImage => () => Tracked(m_ImageManager) > 0,
        InstructionGoals.FoundAnObject => () => Tracked(m_ObjectManager) > 0,
        InstructionGoals.PlacedAnObject => PlacedAnObject,
        _ => () => false, // ScaleMove and None are never reached: the instruction stays until the scene ends
    };

    /// <summary>
    /// Reading clears the flag, so several placements before the test count as one and a second
    /// placement goal needs a new placement.
    /// </summary>
    bool PlacedAnObject()
    {
        if (!m_PlacedObject) return false;
        m_PlacedObject = false;
        return true;
    }

    /// <summary>
    /// A missing tracker counts as zero items, so its goal stays unreached instead of failing.
    /// </summary>
    static int Tracked(ArTrackableManager? tracker) => tracker?.TrackableCount ?? 0;
}
