using System.Diagnostics;
using System.Numerics;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Input;
using BubbleScan.Platform.Ui;

namespace BubbleScan.Tools.Road;

/// <summary>
/// The hand on the phone: steps the world, finds widgets by name, presses, types and taps through the
/// scripted input, and waits for conditions within the step's time.
/// </summary>
public sealed class RoadDriver(World world, ScriptedInput input, bool paceEveryFrame, Func<bool>? stop = null)
{
    static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(1.0 / 60);

    readonly Stopwatch wall = Stopwatch.StartNew();
    TimeSpan nextFrameAt;
    DateTime deadline = DateTime.MaxValue;

    public World World => world;
    public ScriptedInput Input => input;
    public int Frames { get; private set; }

    /// <summary>The longest one frame has taken so far: a stall of the main loop shows here.</summary>
    public TimeSpan LongestFrame { get; private set; }

    /// <summary>The wall-clock limit of the step now running.</summary>
    public void StartStep(TimeSpan limit)
    {
        deadline = DateTime.UtcNow + limit;
        Frames = 0;
    }

    /// <summary>
    /// One frame. Paced frames keep to 60 a second of wall time, so answers from the network arrive
    /// within as many frames as they do for a user.
    /// </summary>
    public void Frame(bool paced = true)
    {
        if (stop?.Invoke() == true) throw new RoadFailure("the road was stopped");
        var started = wall.Elapsed;
        world.Step();
        var took = wall.Elapsed - started;
        if (took > LongestFrame) LongestFrame = took;
        Frames++;
        if (!(paced || paceEveryFrame)) return;
        nextFrameAt = TimeSpan.FromTicks(Math.Max(nextFrameAt.Ticks, wall.Elapsed.Ticks - FrameTime.Ticks)) + FrameTime;
        var wait = nextFrameAt - wall.Elapsed;
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
    }

    public void Step(int count, bool paced = true)
    {
        for (int i = 0; i < count; i++) Frame(paced);
    }

    /// <summary>Frames until the condition holds; fails the step with <paramref name="what"/> when its time runs out.</summary>
    public void Until(Func<bool> condition, string what, bool paced = true) => Until(condition, () => what, paced);

    /// <summary>As above, with a description made when the time has run out, so it can tell how far things got.</summary>
    public void Until(Func<bool> condition, Func<string> what, bool paced = true)
    {
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new RoadFailure($"{what()} did not happen within the step's time ({Frames} frames)");
            Frame(paced);
        }
    }

    /// <summary>A live entity of the running scene by name, shown or not.</summary>
    public Entity? Named(string name) => world.Entities.FirstOrDefault(e => e.Name == name && !e.IsDestroyPending && !e.IsTemplate);

    public Entity Require(string name) => Named(name) ?? throw new RoadFailure($"\"{name}\" is not in scene {world.ActiveScene}");

    public T Require<T>(string name) where T : Component =>
        Require(name).Get<T>() ?? throw new RoadFailure($"\"{name}\" has no {typeof(T).Name}");

    /// <summary>Presses a button as a user does: only once it is shown and usable.</summary>
    public void Press(string buttonName)
    {
        Until(() => Named(buttonName)?.Get<Button>() is { IsActiveAndEnabled: true, Interactable: true }, $"\"{buttonName}\" becoming pressable");
        Require<Button>(buttonName).Click();
        Frame();
    }

    /// <summary>Types into a shown input field, replacing what it held.</summary>
    public void Type(string fieldName, string text)
    {
        Until(() => Named(fieldName)?.Get<InputField>() is { IsActiveAndEnabled: true }, $"the field \"{fieldName}\" showing");
        Require<InputField>(fieldName).Text = text;
    }

    public void Tap(Vector2 screenPoint)
    {
        input.TouchDown(screenPoint);
        Frame();
        input.TouchUp();
        Frame();
    }

    public void PressKey(Key key)
    {
        input.Press(key);
        Frame();
    }

    public static bool Shown(Entity? e) => e is { ActiveInHierarchy: true, IsDestroyPending: false };
}
