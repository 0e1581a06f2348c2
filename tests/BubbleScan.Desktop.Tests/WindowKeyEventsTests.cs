using BubbleScan.Desktop.Input;
using BubbleScan.Platform.Input;

namespace BubbleScan.Desktop.Tests;

/// <summary>From what the window library reports (state before, queued presses, state now) to the frame's keys.</summary>
public class WindowKeyEventsTests
{
    [Theory]
    // held before, queued presses, down now, repeats -> held, down, up this frame
    [InlineData("", "Home", "", "", "Home", "Home", "Home")]          // a 12 ms tap between two frames
    [InlineData("", "P P", "", "", "P", "P", "P")]
    [InlineData("", "P", "P", "", "P", "P", "")]
    [InlineData("W", "", "W", "", "W", "", "")]
    [InlineData("W", "", "", "", "", "", "W")]
    [InlineData("W", "W", "W", "", "W", "W", "W")]                    // let go and pressed again
    [InlineData("", "", "K", "", "K", "K", "")]                       // a press the full queue lost
    [InlineData("Backspace", "", "Backspace", "Backspace", "Backspace", "Backspace", "")]
    [InlineData("W", "K", "W", "", "K W", "K", "K")]
    public void Frame_KeepsEveryPressBetweenTwoFrames(string before, string queue, string now, string repeats, string held, string down, string up)
    {
        var heldBefore = Keys(before);
        var events = WindowKeyEvents.Since(heldBefore, List(queue), Keys(now), List(repeats));
        var keys = KeyFrame.Map(heldBefore, events);
        Assert.Equal(Keys(held), keys.Held);
        Assert.Equal(Keys(down), keys.Down);
        Assert.Equal(Keys(up), keys.Up);
        Assert.Equal(Keys(now), keys.HeldAfter);
    }

    static List<Key> List(string keys) => keys.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<Key>).ToList();
    static HashSet<Key> Keys(string keys) => List(keys).ToHashSet();
}
