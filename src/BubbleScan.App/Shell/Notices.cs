namespace BubbleScan.App.Shell;

/// <summary>
/// The plane placer's placement notice, raised through <c>World.Events</c> after every plane hit,
/// whether or not it placed a clone.
/// </summary>
public readonly record struct PlacedObjectNotice;

/// <summary>The instruction display's notice that an instruction has faded out.</summary>
public readonly record struct FadeOffCompleteNotice;
