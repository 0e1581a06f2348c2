using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Shell;

/// <summary>The hint box that tells why tracking is lost: a line of text and an icon per reason.</summary>
public sealed class ARUXReasonsManager : Component
{
    public bool m_ShowNotTrackingReasons = true;
    public Label? m_ReasonDisplayText;
    public Entity? m_ReasonParent;
    public ImageWidget? m_ReasonIcon;
    public Image? m_InitRelocalSprite;
    public Image? m_MotionSprite;
    public Image? m_LightSprite;
    public Image? m_FeaturesSprite;
    public Image? m_UnsupportedSprite;
    public Image? m_NoneSprite;
    public LocalizationManager? m_LocalizationManager;
    public bool m_LocalizeText = true;

    internal NotTrackingReason m_CurrentReason;
    internal bool m_SessionTracking;
    ArSession? session;

    protected override void OnActivate()
    {
        // The surviving session: a copy this scene brought has already removed itself from finds.
        session = World.Find(ArRig.SessionName)?.Get<ArSession>();
        if (session != null)
        {
            session.StateChanged += ARSessionOnstateChanged;
            // A session that tracks already (a later AR scene) would otherwise show its hint until the next change.
            m_SessionTracking = session.State == ArSessionState.Tracking;
        }
        if (!m_ShowNotTrackingReasons) m_ReasonParent?.SetActive(false);
    }

    protected override void OnDeactivate()
    {
        if (session != null) session.StateChanged -= ARSessionOnstateChanged;
        session = null;
    }

    void ARSessionOnstateChanged(ArSessionStateChangedEventArgs change) =>
        m_SessionTracking = change.State == ArSessionState.Tracking;

    protected override void OnFrame()
    {
        if (!m_ShowNotTrackingReasons) return;
        if (m_SessionTracking)
        {
            if (m_ReasonDisplayText is { Entity.ActiveInHierarchy: true }) m_ReasonParent?.SetActive(false);
            return;
        }
        m_CurrentReason = session?.NotTrackingReason ?? NotTrackingReason.None;
        m_ReasonParent?.SetActive(true);
        ShowReason(m_CurrentReason);
    }

    internal void ShowReason(NotTrackingReason reason)
    {
        var texts = m_LocalizeText ? m_LocalizationManager : null;
        var (plain, localized, icon) = reason switch
        {
            NotTrackingReason.Initializing or NotTrackingReason.Relocalizing =>
                ("Initializing augmented reality.", texts?.localizedInit, m_InitRelocalSprite),
            NotTrackingReason.InsufficientLight =>
                ("It’s too dark. Try going to a more well lit area.", texts?.localizedLight, m_LightSprite),
            NotTrackingReason.InsufficientFeatures =>
                ("Look for more textures or details in the area.", texts?.localizedFeatures, m_FeaturesSprite),
            NotTrackingReason.ExcessiveMotion =>
                ("Try moving at a slower pace.", texts?.localizedMotion, m_MotionSprite),
            NotTrackingReason.Unsupported =>
                ("AR content is not supported.", texts?.localizedUnsupported, m_UnsupportedSprite),
            _ => ("Wait for tracking to begin.", texts?.localizedNone, m_NoneSprite),
        };
        // Localised but not loaded (yet, or never): the box shows without words rather than in the wrong language.
        if (m_ReasonDisplayText != null) m_ReasonDisplayText.Text = (m_LocalizeText ? localized : plain) ?? "";
        if (m_ReasonIcon != null && !ReferenceEquals(m_ReasonIcon.Texture, icon))
        {
            m_ReasonIcon.Texture = icon;
            m_ReasonIcon.TextureVersion++;
        }
    }
}
