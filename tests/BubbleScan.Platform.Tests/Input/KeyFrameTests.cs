using BubbleScan.Platform.Input;

namespace BubbleScan.Platform.Tests.Input;

public class KeyFrameTests
{
    // Events: "+K" press, "-K" release, "*K" repeat. Key sets are space-separated, in any order.
    [Theory]
    [InlineData("", "+Home -Home", "Home", "Home", "Home", "")]                  // a tap shorter than a frame
    [InlineData("", "+P -P +P -P", "P", "P", "P", "")]                            // two taps in one frame
    [InlineData("", "+P", "P", "P", "", "P")]
    [InlineData("W", "", "W", "", "", "W")]                                       // held on, no event
    [InlineData("W", "-W", "", "", "W", "")]
    [InlineData("W", "-W +W", "W", "W", "W", "W")]                                // released and pressed again
    [InlineData("W", "+W", "W", "", "", "W")]                                     // a second press of a held key
    [InlineData("", "-W", "", "", "", "")]                                        // a release of a key never pressed
    [InlineData("W", "+P -P", "P W", "P", "P", "W")]
    [InlineData("Backspace", "*Backspace", "Backspace", "Backspace", "", "Backspace")]
    [InlineData("", "*Backspace", "", "", "", "")]                                // a repeat of a key not held
    public void Map_CountsEveryPressOfTheFrame(string before, string events, string held, string down, string up, string after)
    {
        var snapshot = KeyFrame.Map(Keys(before), Events(events));
        Assert.Equal(Keys(held), snapshot.Held);
        Assert.Equal(Keys(down), snapshot.Down);
        Assert.Equal(Keys(up), snapshot.Up);
        Assert.Equal(Keys(after), snapshot.HeldAfter);
    }

    static HashSet<Key> Keys(string list) =>
        list.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<Key>).ToHashSet();

    static IEnumerable<KeyEvent> Events(string list) =>
        list.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(e => new KeyEvent(Enum.Parse<Key>(e[1..]), e[0] switch
        {
            '+' => KeyAction.Press,
            '-' => KeyAction.Release,
            _ => KeyAction.Repeat,
        }));

    [Fact]
    public void TapInOneFrame_IsGoneTheNextFrame()
    {
        var input = new ScriptedInput();
        input.Press(Key.Home);
        var first = input.Poll();
        var second = input.Poll();
        Assert.True(first.GetKeyDown(Key.Home) && first.GetKey(Key.Home) && first.GetKeyUp(Key.Home));
        Assert.False(second.GetKey(Key.Home) || second.GetKeyDown(Key.Home) || second.GetKeyUp(Key.Home));
    }
}
