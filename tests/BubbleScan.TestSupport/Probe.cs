/*
 * Lifecycle callbacks append to one list and overlaps to another, and nothing here clears either
 * between frames.
 */
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Physics;

namespace BubbleScan.TestSupport;

/// <summary>Records its callbacks, so ordering tests can assert the exact sequence.</summary>
public class Probe : Component
{
    public List<string> Calls = new();
    public List<string> Overlaps = new();
    public string Label = "";

    /// <summary>
    /// Label "a" turns "create" into "a:create"; the empty default leaves it bare.
    /// </summary>
    string Name(string call) => Label.Length == 0 ? call : $"{Label}:{call}";

    protected override void OnCreate() => Calls.Add(Name("create"));
    protected override void OnActivate() => Calls.Add(Name("activate"));
    protected override void OnStart() => Calls.Add(Name("start"));
    protected override void OnFrame() => Calls.Add(Name("frame"));
    /// <summary>
    /// Stores the other entity's name without Label, so its order relative to the entries in Calls
    /// is not kept.
    /// </summary>
    protected override void OnOverlap(Collider other) => Overlaps.Add(other.Entity.Name);
    protected override void OnDeactivate() => Calls.Add(Name("deactivate"));
    protected override void OnRemove() => Calls.Add(Name("remove"));
}
