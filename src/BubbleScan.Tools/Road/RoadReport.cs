namespace BubbleScan.Tools.Road;

public enum RoadOutcome
{
    Passed,
    Failed,
    /// <summary>Not reached: an earlier step failed.</summary>
    Skipped,
}

/// <summary>One step of the road as it went: its name, its outcome, why it failed, and what it took.</summary>
public sealed record RoadStepResult(string Name, RoadOutcome Outcome, string? Reason, int Frames, TimeSpan Elapsed)
{
    public override string ToString() => Outcome switch
    {
        RoadOutcome.Passed => $"passed  {Name} ({Frames} frames, {Elapsed.TotalSeconds:F1} s)",
        RoadOutcome.Failed => $"FAILED  {Name}: {Reason}",
        _ => $"skipped {Name}",
    };
}

/// <summary>Every step of one run of the road, in order.</summary>
public sealed record RoadReport(IReadOnlyList<RoadStepResult> Steps)
{
    public bool Passed => Steps.Count > 0 && Steps.All(s => s.Outcome == RoadOutcome.Passed);
    public RoadStepResult? FirstFailure => Steps.FirstOrDefault(s => s.Outcome == RoadOutcome.Failed);

    public override string ToString() => string.Join(Environment.NewLine, Steps);
}

/// <summary>A step's condition that did not come about: the reason becomes the step's failure.</summary>
public sealed class RoadFailure(string reason) : Exception(reason);
