using System.Numerics;

namespace BubbleScan.Platform.Input;

/// <summary>
/// The input of one frame. Screen positions are pixels from the bottom-left corner, y up.
/// Every touch is listed whether or not it began over a widget, as a phone reports it.
/// </summary>
public sealed class InputState
{
    public static readonly InputState Empty = new();

    public IReadOnlyList<Touch> Touches { get; init; } = Array.Empty<Touch>();
    public Vector2 PointerPosition { get; init; }
    /// <summary>Primary, secondary and middle pointer buttons held this frame.</summary>
    public IReadOnlyList<bool> PointerButtons { get; init; } = new bool[3];
    public IReadOnlyList<bool> PointerButtonsDown { get; init; } = new bool[3];
    public IReadOnlyList<bool> PointerButtonsUp { get; init; } = new bool[3];
    public float ScrollDelta { get; init; }
    /// <summary>Horizontal pointer motion this frame, as the axis "Mouse X".</summary>
    public float MouseX { get; init; }
    public IReadOnlySet<Key> KeysHeld { get; init; } = new HashSet<Key>();
    public IReadOnlySet<Key> KeysDown { get; init; } = new HashSet<Key>();
    public IReadOnlySet<Key> KeysUp { get; init; } = new HashSet<Key>();
    public string TypedText { get; init; } = "";
    public bool BackKey { get; init; }

    public int TouchCount => Touches.Count;
    public Touch GetTouch(int index) => Touches[index];

    public bool GetKey(Key key) => KeysHeld.Contains(key);
    public bool GetKeyDown(Key key) => KeysDown.Contains(key);
    public bool GetKeyUp(Key key) => KeysUp.Contains(key);
    public bool GetMouseButton(int button) => button < PointerButtons.Count && PointerButtons[button];
    public bool GetMouseButtonDown(int button) => button < PointerButtonsDown.Count && PointerButtonsDown[button];
    public bool GetMouseButtonUp(int button) => button < PointerButtonsUp.Count && PointerButtonsUp[button];

    public float GetAxis(string name) => name == "Mouse X" ? MouseX : 0f;

    public bool Shift => GetKey(Key.LeftShift) || GetKey(Key.RightShift);
    public bool Control => GetKey(Key.LeftControl) || GetKey(Key.RightControl);
}

/// <summary>Where the frame's input comes from: the window, or a script in tests and demos.</summary>
public interface IInputSource
{
    InputState Poll();
}
