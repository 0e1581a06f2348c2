using BubbleScan.Platform.Core;

namespace BubbleScan.App.Shell;

/// <summary>The viewer hand-over on "SaveInfo": which project's unpacked folder scene 2 shows.</summary>
public sealed class ProjectToShow : Component
{
    /// <summary>Full path of the project's unpacked folder, without a trailing separator.</summary>
    public string? locationOfTheProjectToShow;

    /// <summary>The project's name as the service gives it, for the viewer's title; the folder's name may be escaped.</summary>
    public string? nameOfTheProjectToShow;
}
