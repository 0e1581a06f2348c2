using BubbleScan.Platform.Core;

namespace BubbleScan.App.Library;

/// <summary>The viewer hand-over on "SaveInfo": which project's unpacked folder scene 2 shows.</summary>
public sealed class ProjectToShow : Component
{
    /// <summary>Full path of the project's unpacked folder, without a trailing separator.</summary>
    public string? locationOfTheProjectToShow;
}
