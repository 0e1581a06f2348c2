namespace BubbleScan.App.Shell;

/// <summary>A component on the scan control's object that may ask for the main scene to be loaded first (the profile's restart setting).</summary>
public interface IRestartFlag
{
    bool Restarts { get; }
}
