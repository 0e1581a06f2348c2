using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Shell;

/// <summary>
/// The instruction display: plays an instruction's clip, sets its line of text and fades both in,
/// and out again when asked; a finished fade-out raises the fade-off notice.
/// </summary>
public sealed class ARUXAnimationManager : Component
{
    public const string CoachingOverlayMissing = "Coaching Overlay not supported on this platform";

    public Label? m_InstructionText;
    public IVideoClip? m_FindAPlaneClip;
    public IVideoClip? m_TapToPlaceClip;
    public IVideoClip? m_FindImageClip;
    public IVideoClip? m_FindBodyClip;
    public IVideoClip? m_FindObjectClip;
    public IVideoClip? m_FindFaceClip;
    public IVideoClip? m_ScaleAndMoveFindClip;
    /// <summary>The AR session's coaching overlay; this platform has none, so the link stays empty.</summary>
    public ArCoachingOverlay? m_CoachingOverlay;
    public VideoPlayer? m_VideoPlayer;
    public ImageWidget? m_RawImage;
    public float m_FadeOnDuration = 1.0f;
    public float m_FadeOffDuration = 0.5f;
    public Color m_AlphaWhite = new(1, 1, 1, 0);
    public Color m_White = new(1, 1, 1, 1);

    Color m_TargetColor;
    Color m_StartColor;
    Color m_LerpingColor;
    internal bool m_FadeOn;
    internal bool m_FadeOff;
    internal bool m_Tweening;
    /// <summary>The coaching overlay is in use; never on this platform.</summary>
    public bool m_UsingARKitCoaching;
    float m_TweenTime;
    float m_TweenDuration;

    /// <summary>A transparent picture of the clip's size, copied over the display surface to clear it.</summary>
    public Image? m_Transparent;
    /// <summary>The surface the clip image shows once a clip has been given up.</summary>
    public Image? m_RenderTexture;
    public LocalizationManager? m_LocalizationManager;
    public bool m_LocalizeText = true;

    protected override void OnStart()
    {
        m_StartColor = m_AlphaWhite;
        m_TargetColor = m_White;
    }

    protected override void OnFrame()
    {
        if (m_VideoPlayer is not { IsPrepared: true }) return;

        if (m_FadeOff && !m_FadeOn)
        {
            Fade(m_White, m_AlphaWhite, m_FadeOffDuration);
        }
        else if (m_FadeOn)
        {
            Fade(m_AlphaWhite, m_White, m_FadeOnDuration);
            m_FadeOff = false;
        }
        else return;

        if (m_TweenTime < 1)
        {
            m_TweenTime += World.Clock.DeltaTime / m_TweenDuration;
            m_LerpingColor = Color.Lerp(m_StartColor, m_TargetColor, Math.Clamp(m_TweenTime, 0, 1));
            Tint(m_LerpingColor);
            m_Tweening = true;
            return;
        }

        m_TweenTime = 0;
        m_FadeOn = false;
        m_FadeOff = false;
        m_Tweening = false;
        if (m_TargetColor == m_AlphaWhite)
        {
            World.Events.Raise(new FadeOffCompleteNotice());
            m_VideoPlayer.Release();
            ClearDisplaySurface();
        }
    }

    void ClearDisplaySurface()
    {
        if (m_Transparent == null || m_RenderTexture == null) return;
        m_Transparent.Pixels.AsSpan(0, Math.Min(m_Transparent.Pixels.Length, m_RenderTexture.Pixels.Length))
            .CopyTo(m_RenderTexture.Pixels);
        m_RenderTexture.Apply();
        if (m_RawImage == null) return;
        m_RawImage.Texture = m_RenderTexture;
        m_RawImage.TextureVersion++;
    }

    void Fade(Color from, Color to, float duration)
    {
        m_StartColor = from;
        m_TargetColor = to;
        m_TweenDuration = duration;
    }

    void Tint(Color color)
    {
        if (m_RawImage != null) m_RawImage.Color = color;
        if (m_InstructionText != null) m_InstructionText.Color = color;
        // The player skips frames while the image is transparent; the one shown now must be current.
        m_VideoPlayer?.ShowCurrentFrame();
    }

    public void ShowCrossPlatformFindAPlane() =>
        Show(m_FindAPlaneClip, "Move Device Slowly", m_LocalizationManager?.localizedMoveDevice);

    public void ShowFindFace() => Show(m_FindFaceClip, "Find a Face to Track", m_LocalizationManager?.localizedFace);

    public void ShowFindBody() => Show(m_FindBodyClip, "Find a Body to Track", m_LocalizationManager?.localizedBody);

    public void ShowFindImage() => Show(m_FindImageClip, "Find an Image to Track", m_LocalizationManager?.localizedImage);

    public void ShowFindObject() => Show(m_FindObjectClip, "Find an Object to Track", m_LocalizationManager?.localizedObject);

    public void ShowTapToPlace() => Show(m_TapToPlaceClip, "Tap to Place AR", m_LocalizationManager?.localizedTapToPlace);

    public void ScaleAndMoveFind() =>
        Show(m_ScaleAndMoveFindClip, LocalizationManager.ScaleAndMoveText, m_LocalizationManager?.localizedScaleAndMove);

    /// <summary>There is no coaching overlay here: says so and does nothing else.</summary>
    public void ShowCoachingOverlay() => World.Log.Info(CoachingOverlayMissing);

    public bool ARKitCoachingOverlaySupported() => ArCoachingOverlay.Supported;

    /// <summary>
    /// Ends the current instruction: a fade still running (or about to) is cut short and the
    /// instruction goes transparent at once; otherwise the next frames fade it out.
    /// </summary>
    public void FadeOffCurrentUI()
    {
        if (m_VideoPlayer?.Clip == null) return;
        if (m_Tweening || m_FadeOn)
        {
            m_TweenTime = 1;
            Tint(m_AlphaWhite);
            World.Events.Raise(new FadeOffCompleteNotice());
        }
        m_FadeOff = true;
    }

    void Show(IVideoClip? clip, string plainText, string? localizedText)
    {
        if (m_VideoPlayer != null)
        {
            m_VideoPlayer.Clip = clip;
            m_VideoPlayer.Play();
        }
        if (m_InstructionText != null) m_InstructionText.Text = (m_LocalizeText ? localizedText : plainText) ?? "";
        m_FadeOn = true;
    }
}
