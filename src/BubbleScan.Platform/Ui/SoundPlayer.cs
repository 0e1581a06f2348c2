namespace BubbleScan.Platform.Ui;

/// <summary>A short sound as mono samples, -1 to 1.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public double Length => Samples.Length / (double)SampleRate;

    /// <summary>A soft tone with a quick attack and decay: the click of a control.</summary>
    public static SoundClip Tone(string name, float frequency, float seconds, float volume = 0.4f, int sampleRate = 44100)
    {
        var s = new float[(int)(seconds * sampleRate)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)sampleRate;
            float envelope = MathF.Min(1, t / 0.005f) * MathF.Exp(-t * 6 / seconds);
            s[i] = volume * envelope * MathF.Sin(2 * MathF.PI * frequency * t);
        }
        return new SoundClip(name, s, sampleRate);
    }
}

/// <summary>The audio device: the window backend's, or none (headless, no sound card).</summary>
public interface IAudioOutput
{
    bool Available { get; }
    void Play(SoundClip clip, float volume);
}

/// <summary>
/// Plays its clip on request through the world's <see cref="IAudioOutput"/>. Without a device it
/// does nothing, quietly: a missing sound card is not an error the user can act on.
/// </summary>
public sealed class SoundPlayer : Core.Component
{
    public SoundClip? Clip;
    public float Volume = 1;
    public bool PlayOnStart;

    /// <summary>How many times a play was asked for, heard or not.</summary>
    public int PlayCount { get; private set; }

    protected override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    public void Play()
    {
        PlayCount++;
        if (Clip == null || World.Single<IAudioOutput>() is not { Available: true } audio) return;
        try { audio.Play(Clip, Math.Clamp(Volume, 0, 1)); }
        catch (Exception e) { World.Log.Exception(e, "Sound"); }
    }
}
