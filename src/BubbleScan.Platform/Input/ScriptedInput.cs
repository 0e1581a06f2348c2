/*
 * Gathers scripted input between frames and hands it over as one InputState per Poll. The calls
 * set fields or queue key events; Poll folds the keys through KeyFrame.Map, snapshots the rest and
 * then resets what lasts one frame. Held buttons, held keys, the pointer position and an
 * unfinished touch carry over to the next Poll.
 */
using System.Numerics;

namespace BubbleScan.Platform.Input;

/// <summary>
/// Input that tests and demos drive. Calls queue events for the next frame; a held finger or key
/// stays held until released, like a real one.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    readonly List<KeyEvent> keyEvents = new();
    IReadOnlySet<Key> heldKeys = new HashSet<Key>();
    readonly System.Text.StringBuilder typed = new();
    readonly bool[] buttons = new bool[3];
    readonly bool[] buttonsDown = new bool[3];
    readonly bool[] buttonsUp = new bool[3];
    Vector2 pointer, lastPointer;
    Vector2? touchStart;
    TouchPhase? touchPhase;
    bool back;
    float scroll;

    public Vector2 PointerPosition => pointer;

    /// <summary>Finger down at a point (pixels from the bottom-left corner).</summary>
    public void TouchDown(Vector2 at)
    {
        pointer = at;
        buttons[0] = true;
        buttonsDown[0] = true;
        touchStart = at;
        touchPhase = TouchPhase.Began;
    }

    public void TouchMove(Vector2 to) => pointer = to;

    public void TouchUp()
    {
        buttons[0] = false;
        buttonsUp[0] = true;
        touchPhase = TouchPhase.Ended;
    }

    public void PointerMove(Vector2 to) => pointer = to;

    public void SecondaryDown() { buttons[1] = true; buttonsDown[1] = true; }
    public void SecondaryUp() { buttons[1] = false; buttonsUp[1] = true; }

    public void KeyDown(Key key) => keyEvents.Add(new KeyEvent(key, KeyAction.Press));
    public void KeyUp(Key key) => keyEvents.Add(new KeyEvent(key, KeyAction.Release));

    /// <summary>Presses and releases a key within one frame.</summary>
    public void Press(Key key) { KeyDown(key); KeyUp(key); }

    public void Type(string text) => typed.Append(text);
    public void Back() => back = true;
    public void Scroll(float delta) => scroll += delta;

    public InputState Poll()
    {
        // Starts from the keys left held by the last poll. A key given to Press appears in Held,
        // Down and Up now but not in HeldAfter, so it is gone next frame.
        var keys = KeyFrame.Map(heldKeys, keyEvents);
        keyEvents.Clear();
        heldKeys = keys.HeldAfter;
        var touches = new List<Touch>();
        if (touchPhase is { } phase)
        {
            var p = phase;
            // Only a resting touch becomes Moved, so Began and Ended survive a move in the same
            // frame. A finger going from (10, 10) to (14, 10) reports Moved with delta (4, 0).
            if (p == TouchPhase.Stationary && pointer != lastPointer) p = TouchPhase.Moved;
            touches.Add(new Touch(0, pointer, pointer - lastPointer, p));
        }
        // The button arrays are cloned because they are reused and partly cleared below, which
        // would otherwise change the returned state.
        var state = new InputState
        {
            Touches = touches,
            PointerPosition = pointer,
            PointerButtons = (bool[])buttons.Clone(),
            PointerButtonsDown = (bool[])buttonsDown.Clone(),
            PointerButtonsUp = (bool[])buttonsUp.Clone(),
            MouseX = pointer.X - lastPointer.X,
            ScrollDelta = scroll,
            KeysHeld = keys.Held,
            KeysDown = keys.Down,
            KeysUp = keys.Up,
            TypedText = typed.ToString(),
            BackKey = back,
        };
        typed.Clear();
        Array.Clear(buttonsDown);
        Array.Clear(buttonsUp);
        back = false;
        scroll = 0;
        // Must follow the snapshot, whose touch delta and MouseX are measured from the old value.
        lastPointer = pointer;
        // An ended touch becomes null here, so one TouchUp reports Ended in a single poll.
        touchPhase = touchPhase switch
        {
            TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary => TouchPhase.Stationary,
            _ => null,
        };
        if (touchPhase == null) touchStart = null;
        return state;
    }
}
