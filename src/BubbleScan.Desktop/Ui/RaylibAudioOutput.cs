using BubbleScan.Platform.Ui;
using Raylib_cs;

namespace BubbleScan.Desktop.Ui;

/// <summary>
/// Sound through Raylib's audio device. Where none opens (no sound card, a CI machine) it reports
/// itself unavailable and the players stay quiet.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    readonly Dictionary<SoundClip, Sound> sounds = new();

    public RaylibAudioOutput()
    {
        // Opening audio on a machine without any fills the console with the sound library's complaints.
        if (!MayHaveAudio()) return;
        Raylib.InitAudioDevice();
        Available = Raylib.IsAudioDeviceReady();
    }

    static bool MayHaveAudio()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
        if (Environment.GetEnvironmentVariable("PULSE_SERVER") != null) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return runtime != null && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public bool Available { get; private set; }

    public unsafe void Play(SoundClip clip, float volume)
    {
        if (!Available) return;
        if (!sounds.TryGetValue(clip, out var sound))
        {
            var pcm = new short[clip.Samples.Length];
            for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
            fixed (short* p = pcm)
            {
                var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
                sound = Raylib.LoadSoundFromWave(wave); // copies the samples
            }
            sounds[clip] = sound;
        }
        Raylib.SetSoundVolume(sound, volume);
        Raylib.PlaySound(sound);
    }

    public void Dispose()
    {
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        sounds.Clear();
        if (Available) Raylib.CloseAudioDevice();
        Available = false;
    }
}
