using BubbleScan.Platform.Input;

namespace BubbleScan.Desktop.Input;

/// <summary>
/// The window library reports keys as the state at the frame's start plus a queue of the presses since
/// the last frame; this rebuilds the events in between, so a key pressed and released between two frames
/// still arrives as a press and a release.
/// </summary>
public static class WindowKeyEvents
{
    public static List<KeyEvent> Since(IReadOnlySet<Key> heldBefore, IReadOnlyList<Key> pressQueue, IReadOnlySet<Key> downNow,
        IReadOnlyCollection<Key> repeats)
    {
        var events = new List<KeyEvent>();
        var keys = new HashSet<Key>(heldBefore);
        keys.UnionWith(pressQueue);
        keys.UnionWith(downNow);
        keys.Remove(Key.None);
        foreach (var key in keys)
        {
            bool was = heldBefore.Contains(key), now = downNow.Contains(key);
            int presses = pressQueue.Count(k => k == key);
            if (presses == 0)
            {
                // A change without a queued press: the queue was full, or the window lost the key.
                if (was != now) events.Add(new KeyEvent(key, now ? KeyAction.Press : KeyAction.Release));
                continue;
            }
            if (was) events.Add(new KeyEvent(key, KeyAction.Release)); // it had to come up to go down again
            for (int i = 0; i < presses; i++)
            {
                if (i > 0) events.Add(new KeyEvent(key, KeyAction.Release));
                events.Add(new KeyEvent(key, KeyAction.Press));
            }
            if (!now) events.Add(new KeyEvent(key, KeyAction.Release));
        }
        foreach (var key in repeats)
            if (downNow.Contains(key)) events.Add(new KeyEvent(key, KeyAction.Repeat));
        return events;
    }
}
