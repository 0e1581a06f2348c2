namespace BubbleScan.Platform.Core;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }

/// <summary>The phone's screen: its size in pixels and whether it may dim.</summary>
public sealed class Screen
{
    public int Width = 540;
    public int Height = 960;

    /// <summary>Set by the app to keep the display from sleeping; the host honours it where it can.</summary>
    public bool NeverSleep;
}

/// <summary>What the app may ask about the device it runs on.</summary>
public sealed class Device
{
    public RuntimePlatform Platform = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
}
