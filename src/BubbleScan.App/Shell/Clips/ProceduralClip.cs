/*
 * Turns a drawing function with a name, a length and one size for both sides into a clip a video
 * player can show. The factory methods pair each onboarding drawing with its own length.
 */
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Shell.Clips;

/// <summary>A looping clip whose frames are drawn in code for the time asked.</summary>
public sealed class ProceduralClip(string name, double length, Action<Image, float> draw, int size = OnboardingClips.Size) : IVideoClip
{
    public string Name { get; } = name;
    public int Width { get; } = size;
    public int Height { get; } = size;
    public double Length { get; } = length;

    /// <summary>
    /// Time is passed on unwrapped: the onboarding drawings take the fraction themselves, so 5
    /// seconds into a 4 second clip draws phase 0.25.
    /// </summary>
    public void Render(double time, Image target) => draw(target, (float)time);

    public override string ToString() => Name;

    public static ProceduralClip FindAPlane() => new("Find a plane", OnboardingClips.FindAPlaneLength, OnboardingClips.FindAPlane);
    public static ProceduralClip TapToPlace() => new("Tap to place", OnboardingClips.TapToPlaceLength, OnboardingClips.TapToPlace);
    public static ProceduralClip ScaleAndMove() => new("Scale and move", OnboardingClips.ScaleAndMoveLength, OnboardingClips.ScaleAndMove);
}
