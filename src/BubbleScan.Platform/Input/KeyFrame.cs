namespace BubbleScan.Platform.Input;

public enum KeyAction { Press, Release, Repeat }

/// <summary>One raw keyboard event, as the window reports it between two frames.</summary>
public readonly record struct KeyEvent(Key Key, KeyAction Action);

/// <summary>The keys of one frame's input snapshot, and those still held once its events are through.</summary>
public sealed record KeySnapshot(IReadOnlySet<Key> Held, IReadOnlySet<Key> Down, IReadOnlySet<Key> Up, IReadOnlySet<Key> HeldAfter);

/// <summary>
/// Turns the key events that arrived since the last frame into that frame's keys. A key pressed at any
/// moment of the frame counts as pressed and held for it, even when it was released again before the
/// frame began: a quick tap is shorter than a frame and must not be lost.
/// </summary>
public static class KeyFrame
{
    public static KeySnapshot Map(IReadOnlySet<Key> heldBefore, IEnumerable<KeyEvent> events)
    {
        var held = new HashSet<Key>(heldBefore);
        var down = new HashSet<Key>();
        var up = new HashSet<Key>();
        foreach (var (key, action) in events)
        {
            switch (action)
            {
                case KeyAction.Press when held.Add(key):
                    down.Add(key);
                    break;
                case KeyAction.Release when held.Remove(key):
                    up.Add(key);
                    break;
                case KeyAction.Repeat when held.Contains(key):
                    down.Add(key); // a held editing key repeats, as in any text box
                    break;
            }
        }
        var heldThisFrame = new HashSet<Key>(held);
        heldThisFrame.UnionWith(down);
        return new KeySnapshot(heldThisFrame, down, up, held);
    }
}
