using System.Numerics;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Input;
using BubbleScan.Platform.Media;
using BubbleScan.Platform.Physics;
using BubbleScan.Platform.Ui;
using BubbleScan.Platform.Storage;

namespace BubbleScan.App.Capture;

/// <summary>
/// The scan screen's controller: drags the guide sphere with the finger, scales it with the slider
/// and sets the shell density from the scale, builds the shell on acceptance, and leads on to the
/// project menu.
/// </summary>
public sealed class ScaleThing : Component
{
    public float scaleAmount = 0.25f;
    public float qualityAmount;
    public Entity? theInstantiatedObject;
    public Entity? ScaleSlider;
    public Material? theBallMaterial;
    public Camera? currentCamera;
    public RenderTarget? renderTexture;
    public Image? m_LastCameraTexture;
    public Entity? theAcceptButton;
    public Entity? theDoneButton;
    public BlurOverlay? theBlurManager;
    public PanelAnimator? panelToPlay;
    public Entity? projectMenu;
    public Entity? firstUI;
    public Entity? theUiToTurnOn;
    public Vector3 offset;
    public bool dragging;
    public Transform? toDrag;
    public float dist;

    // The slider widget on the object, or among the controls it groups.
    Slider? Slider => ScaleSlider?.GetInChildren<Slider>(includeInactive: true);

    protected override void OnStart()
    {
        if (Slider is { } slider) slider.Value = scaleAmount;
        qualityAmount = 0.5f;
        projectMenu?.SetActive(false);
        ScaleSlider?.SetActive(false);
        theAcceptButton?.SetActive(false);
        theDoneButton?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (theInstantiatedObject == null) return;
        var input = World.Input;
        if (input.TouchCount == 0)
        {
            dragging = false;
            return;
        }
        var touch = input.GetTouch(0);
        var camera = Camera.Main(World);
        if (touch.Phase == TouchPhase.Began && camera != null) BeginDrag(camera, touch.Position);
        if (dragging && toDrag != null)
        {
            if (touch.Phase == TouchPhase.Moved && camera != null)
                toDrag.Position = camera.ScreenToWorld(new Vector3(touch.Position, dist)) + offset;
            else if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                dragging = false;
        }
        if (Slider is { } slider) ApplyScale(slider.Value);
    }

    void BeginDrag(Camera camera, Vector2 at)
    {
        // A finger on the slider or a button works that control; it does not grab the sphere behind it.
        if (World.PointerOverWidget()) return;
        if (!World.Physics.Raycast(camera.RayThrough(at), out var hit) || hit.Collider.Tag != "Draggable") return;
        toDrag = hit.Transform;
        // Depth along the view: the finger's point is found at that depth, so the sphere keeps its
        // distance in front of the camera whichever way the phone faces.
        dist = Vector3.Dot(toDrag.Position - camera.Transform.Position, camera.Transform.Forward);
        var p = camera.ScreenToWorld(new Vector3(at, dist));
        offset = toDrag.Position - p;
        dragging = true;
    }

    void ApplyScale(float v)
    {
        if (v == scaleAmount) return;
        theInstantiatedObject!.Transform.LocalScale = new Vector3(v, v, v);
        scaleAmount = v;
        SetQuality(DensityFor(v));
    }

    /// <summary>The shell density for a slider value; later tests override earlier ones.</summary>
    public static float DensityFor(float v)
    {
        float q = 0;
        if (v <= 0.5f) q = 0.5f;
        if (v == 0.5f) q = 0.75f;
        if (v > 0.5f) q = 1;
        if (v > 1) q = 1.4f;
        if (v > 1.5f) q = 1.5f;
        if (v > 2) q = 2;
        return q;
    }

    void SetQuality(float q)
    {
        qualityAmount = q;
        if (theInstantiatedObject?.Get<SphereCover>() is { } cover) cover.qualityModifier = q;
    }

    /// <summary>Builds the shell at the sphere's scale; exactly 0.5 gets the fine density 4.</summary>
    public void OnARClick()
    {
        var cover = theInstantiatedObject?.Get<SphereCover>();
        if (cover == null) return;
        cover.qualityModifier = DensityOnAccept(cover);
        cover.CoverThatSphere();
    }

    /// <summary>The density the shell is built with when the sphere is accepted now.</summary>
    public float DensityOnAccept(SphereCover cover) => scaleAmount == 0.5f ? 4 : cover.qualityModifier;

    public void ClickToAcceptAndChangeToSanning()
    {
        OnARClick();
        if (theUiToTurnOn is { ActiveSelf: true }) theUiToTurnOn.SetActive(false);
        StartTask(ShowPrompt());
        if (theInstantiatedObject?.Get<SphereCover>() is { } cover)
            foreach (var bubble in cover.clonedObjectsList)
                if (bubble.Transform.ChildCount > 0 && bubble.Transform.GetChild(0).ChildCount > 0 &&
                    bubble.Transform.GetChild(0).GetChild(0).Entity.Get<Renderer>() is { } look)
                    look.Material = theBallMaterial;
        theAcceptButton?.SetActive(false);
        theDoneButton?.SetActive(true);
        ScaleSlider?.SetActive(false);
    }

    IEnumerator<Wait> ShowPrompt()
    {
        theUiToTurnOn?.SetActive(false);
        yield return Wait.Seconds(2);
        theUiToTurnOn?.SetActive(true);
        yield return Wait.Seconds(10);
        theUiToTurnOn?.SetActive(false);
    }

    public void ClickToDone()
    {
        theBlurManager?.FadeIn();
        panelToPlay?.Play(PanelAnimator.PanelIn);
    }

    public void ClickToAcceptDone()
    {
        projectMenu?.SetActive(true);
        firstUI?.SetActive(false);
    }

    /// <summary>Saves the AR camera's own image as "{otherName}_camera_texture.png" in the data folder.</summary>
    public void MakePhoto(string otherName)
    {
        if (currentCamera == null || renderTexture == null) return;
        currentCamera.Entity.Get<ArCameraBackground>()?.CopyTo(renderTexture);
        var previous = RenderTarget.GetActive(World);
        RenderTarget.SetActive(World, renderTexture);
        m_LastCameraTexture ??= new Image(renderTexture.Width, renderTexture.Height, PixelFormat.Rgb8);
        m_LastCameraTexture.ReadPixels(World, new Rect(0, 0, renderTexture.Width, renderTexture.Height), 0, 0);
        m_LastCameraTexture.Apply();
        RenderTarget.SetActive(World, previous);
        PrivateFiles.WriteAllBytes(CaptureFolders.DataPath(World) + "/" + otherName + "_camera_texture.png", PngEncoder.Encode(m_LastCameraTexture));
    }
}
