using BubbleScan.Platform.Graphics;

namespace BubbleScan.Platform.Ui;

/// <summary>A clip that draws its frame for a time into pixels: a recording or an animation made in code.</summary>
public interface IVideoClip
{
    int Width { get; }
    int Height { get; }
    /// <summary>Seconds; the player loops or stops here.</summary>
    double Length { get; }
    void Render(double time, Image target);
}

/// <summary>
/// Plays a clip into an RGBA image, shown by <see cref="Target"/> when one is set. Preparing takes
/// a frame, as a phone's decoder does: <see cref="IsPrepared"/> turns true in the next frame, and
/// playing an unprepared clip prepares it first. While the target is hidden (inactive or fully
/// transparent) time runs on but no frame is drawn; the frame catches up once it shows again.
/// </summary>
public sealed class VideoPlayer : Core.Component
{
    public IVideoClip? Clip;
    public ImageWidget? Target;
    public bool IsLooping = true;
    public bool PlayOnStart;
    public float PlaybackSpeed = 1;
    public List<Action> OnPrepared = new();

    bool preparing;
    bool playAfterPrepare;
    bool frameStale;

    public bool IsPrepared { get; private set; }
    public bool IsPlaying { get; private set; }
    public double Time { get; private set; }
    /// <summary>The frame the clip draws into; null until prepared and after a release.</summary>
    public Image? Frame { get; private set; }

    protected override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    public void Prepare()
    {
        if (IsPrepared || Clip == null) return;
        preparing = true;
    }

    public void Play()
    {
        if (Clip == null) return;
        if (!IsPrepared)
        {
            playAfterPrepare = true;
            Prepare();
            return;
        }
        IsPlaying = true;
    }

    public void Pause() => IsPlaying = false;

    /// <summary>Stops and rewinds; the frame stays prepared.</summary>
    public void Stop()
    {
        IsPlaying = false;
        playAfterPrepare = false;
        Time = 0;
        if (IsPrepared) RenderFrame();
    }

    /// <summary>Stops and gives the frame up; the next play prepares again.</summary>
    public void Release()
    {
        Stop();
        IsPrepared = false;
        preparing = false;
        Frame = null;
        if (Target != null && Target.Texture is Image) Target.Texture = null;
    }

    /// <summary>True while the frame would not be seen: the target is inactive or fully transparent.</summary>
    public bool TargetHidden => Target != null && (!Target.Entity.ActiveInHierarchy || Target.Color.A <= 0);

    /// <summary>Draws the frame now if hiding skipped it; for a caller that has just made the target visible.</summary>
    public void ShowCurrentFrame()
    {
        if (frameStale && !TargetHidden) RenderFrame();
    }

    protected override void OnFrame()
    {
        if (preparing) FinishPrepare();
        ShowCurrentFrame();
        if (!IsPlaying || Clip == null) return;
        Time += World.Clock.DeltaTime * PlaybackSpeed;
        if (Time >= Clip.Length)
        {
            if (IsLooping && Clip.Length > 0) Time %= Clip.Length;
            else { Time = Clip.Length; IsPlaying = false; }
        }
        RenderFrame();
    }

    void FinishPrepare()
    {
        preparing = false;
        var clip = Clip!;
        Frame = new Image(Math.Max(1, clip.Width), Math.Max(1, clip.Height), PixelFormat.Rgba8);
        Time = 0;
        IsPrepared = true;
        RenderFrame();
        foreach (var h in OnPrepared.ToArray())
        {
            try { h(); }
            catch (Exception e) { World.Log.Exception(e, "Video prepared"); }
        }
        if (playAfterPrepare) { playAfterPrepare = false; IsPlaying = true; }
    }

    void RenderFrame()
    {
        if (Frame == null || Clip == null) return;
        frameStale = TargetHidden;
        if (frameStale) return;
        try { Clip.Render(Time, Frame); }
        catch (Exception e) { World.Log.Exception(e, "Video frame"); }
        if (Target != null)
        {
            Target.Texture = Frame;
            Target.TextureVersion++;
        }
    }
}
