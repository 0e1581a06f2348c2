using System.Numerics;
using System.Text;
using BubbleScan.Platform.Input;
using Raylib_cs;

namespace BubbleScan.Desktop.Input;

/// <summary>
/// The window's mouse and keyboard as a phone's input: the left button is the first touch, the right
/// button the secondary pointer button, horizontal pointer motion the axis "Mouse X". Positions are
/// flipped so y counts up from the bottom of the window.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    // Held editing keys repeat, as they do in any text box; other keys report their press once.
    static readonly KeyboardKey[] repeating = [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down];
    readonly StringBuilder typed = new();
    readonly List<Key> pressQueue = new();
    IReadOnlySet<Key> heldKeys = new HashSet<Key>();
    bool touching;
    Vector2 lastTouch;

    public InputState Poll()
    {
        int height = Raylib.GetScreenHeight();
        var mouse = Raylib.GetMousePosition();
        var pointer = new Vector2(mouse.X, height - mouse.Y);
        var delta = Raylib.GetMouseDelta();

        var touches = new List<Touch>(1);
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (pressed)
        {
            touching = true;
            touches.Add(new Touch(0, pointer, Vector2.Zero, TouchPhase.Began));
        }
        else if (touching && down)
            touches.Add(new Touch(0, pointer, pointer - lastTouch, pointer != lastTouch ? TouchPhase.Moved : TouchPhase.Stationary));
        else if (touching)
        {
            touching = false;
            touches.Add(new Touch(0, pointer, pointer - lastTouch, TouchPhase.Ended));
        }
        lastTouch = pointer;

        // Presses come from the library's queue, which keeps a tap that was over before this frame.
        pressQueue.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) pressQueue.Add(KeyMap.ToKey((KeyboardKey)k));
        var downNow = new HashSet<Key>();
        foreach (var (key, raylibKey) in KeyMap.All)
            if (Raylib.IsKeyDown(raylibKey)) downNow.Add(key);
        var repeats = repeating.Where(k => Raylib.IsKeyPressedRepeat(k)).Select(KeyMap.ToKey).ToArray();
        var keys = KeyFrame.Map(heldKeys, WindowKeyEvents.Since(heldKeys, pressQueue, downNow, repeats));
        heldKeys = keys.HeldAfter;

        typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is >= 0x20 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF) and not 0x7F) typed.Append(char.ConvertFromUtf32(c));

        return new InputState
        {
            Touches = touches,
            PointerPosition = pointer,
            PointerButtons = [down, Raylib.IsMouseButtonDown(MouseButton.Right), Raylib.IsMouseButtonDown(MouseButton.Middle)],
            PointerButtonsDown = [pressed, Raylib.IsMouseButtonPressed(MouseButton.Right), Raylib.IsMouseButtonPressed(MouseButton.Middle)],
            PointerButtonsUp = [Raylib.IsMouseButtonReleased(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Right), Raylib.IsMouseButtonReleased(MouseButton.Middle)],
            ScrollDelta = Raylib.GetMouseWheelMove(),
            MouseX = delta.X,
            KeysHeld = keys.Held,
            KeysDown = keys.Down,
            KeysUp = keys.Up,
            TypedText = typed.ToString(),
        };
    }
}
