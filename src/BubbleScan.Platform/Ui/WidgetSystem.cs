using System.Numerics;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Input;

namespace BubbleScan.Platform.Ui;

/// <summary>
/// The widgets' share of the input phase: lays the canvases out, finds the topmost widget under the
/// finger, and turns presses, drags, the wheel, typing and keys into clicks, slider changes,
/// scrolling and edits. Touches are left in the input untouched: a press on a widget is still a
/// touch for everyone who reads touches.
/// </summary>
public sealed class WidgetSystem : IWidgetDispatcher
{
    readonly World world;
    readonly List<Selectable> hovered = new();
    Component? pressed;          // the control the finger went down on
    ScrollView? scrollCandidate; // the list the press may turn into a scroll of
    ScrollView? scrolling;
    bool selectingText;
    Vector2 pressStart, lastPointer;
    bool keysTakenThisFrame;
    double lastPressAt = double.NegativeInfinity;
    Vector2 lastPressPoint;

    /// <summary>Two presses in a field within this time select a word.</summary>
    public double DoubleClickSeconds = 0.4;

    WidgetSystem(World world) => this.world = world;

    /// <summary>Makes a widget system the world's dispatcher of widget events and its one <see cref="WidgetSystem"/>.</summary>
    public static WidgetSystem AttachTo(World world)
    {
        var widgets = new WidgetSystem(world);
        world.Widgets = widgets;
        world.SetSingle(widgets);
        return widgets;
    }

    public IClipboard Clipboard { get; set; } = new MemoryClipboard();
    public ITextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();
    public UiLayout Layout { get; } = new();

    /// <summary>How far a press inside a list may travel, in pixels, before it scrolls instead.</summary>
    public float DragThreshold = 12;

    public InputField? Focused { get; private set; }

    /// <summary>
    /// A field has the keyboard this frame: the phone's movement keys and the photo keys must stay
    /// still. Also true in the frame whose key (Enter, Escape) ended the editing.
    /// </summary>
    public bool KeyboardCaptured => keysTakenThisFrame || FocusedLive != null;

    /// <summary>The finger or pointer is over a widget that takes presses.</summary>
    public bool PointerOverWidget { get; private set; }

    /// <summary>The control under the pointer (a button, field, slider or list), for the pointer's shape.</summary>
    public Component? Hovered { get; private set; }

    InputField? FocusedLive => Focused is { IsActiveAndEnabled: true, Interactable: true } f ? f : null;

    public void Dispatch(World w)
    {
        Layout.Build(world);
        if (Focused != null && FocusedLive == null) SetFocus(null);
        var input = world.Input;
        keysTakenThisFrame = false;
        Pointer(input);
        Wheel(input);
        Keyboard(input);
        Coast(world.Clock.RealDeltaTime);
        KeepCaretInView();
    }

    /// <summary>Gives a field the keyboard (selecting its text), or takes it away with null.</summary>
    public void SetFocus(InputField? field)
    {
        if (Focused == field) return;
        var old = Focused;
        Focused = field;
        old?.Unfocus();
        field?.Focus(world.Clock.RealTime);
    }

    // ---- hit-testing ----

    /// <summary>The topmost widget that takes presses at a screen point, or null.</summary>
    public Widget? HitTest(Vector2 at)
    {
        var nodes = Layout.Nodes;
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (!n.Visible || !n.Clip.Contains(at) || !n.Bounds.Contains(at)) continue;
            foreach (var c in n.Entity.Components)
            {
                if (c is not Widget { RaycastTarget: true, IsActiveAndEnabled: true } widget) continue;
                if (widget is BlurOverlay { Visible: false }) continue;
                return widget;
            }
        }
        return null;
    }

    static Component? HandlerOf(Widget? hit)
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.Entity.Components)
                if (c is Selectable or ScrollView && c.IsActiveAndEnabled) return c;
            if (t.Entity.Get<BlurOverlay>() != null || t.Entity.Get<Canvas>() != null) break;
        }
        return null;
    }

    // ---- pointer ----

    void Pointer(InputState input)
    {
        Touch? first = null;
        foreach (var t in input.Touches)
            if (t.FingerId == 0) first = t;
        var at = first?.Position ?? input.PointerPosition;
        bool down = input.GetMouseButtonDown(0) || first is { Phase: TouchPhase.Began };
        bool held = input.GetMouseButton(0) || first is { Phase: TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary };
        bool up = input.GetMouseButtonUp(0) || first is { Phase: TouchPhase.Ended or TouchPhase.Canceled };

        var hit = HitTest(at);
        PointerOverWidget = hit != null;
        var handler = HandlerOf(hit);
        Hovered = handler;
        UpdateHover(handler as Selectable);

        if (down) Press(handler, hit, at, input.Shift);
        else if (held) Drag(at);
        if (up) Release(handler);
        lastPointer = at;
    }

    void UpdateHover(Selectable? over)
    {
        foreach (var s in hovered) s.Hovered = false;
        hovered.Clear();
        if (over == null) return;
        over.Hovered = true;
        hovered.Add(over);
    }

    void Press(Component? handler, Widget? hit, Vector2 at, bool shift)
    {
        pressStart = lastPointer = at;
        pressed = handler;
        scrolling = null;
        selectingText = false;
        scrollCandidate = handler as ScrollView ?? (handler is Slider ? null : hit?.Entity.GetInParent<ScrollView>());
        if (scrollCandidate != null) scrollCandidate.Velocity = 0;

        if (handler is InputField { Interactable: true } field)
        {
            double now = world.Clock.RealTime;
            bool second = now - lastPressAt < DoubleClickSeconds && Vector2.Distance(at, lastPressPoint) < DragThreshold;
            lastPressAt = now;
            lastPressPoint = at;
            if (Focused != field) SetFocus(field);
            else if (second && !shift)
            {
                field.SelectWordAt(IndexAt(field, at.X));
                field.CaretMovedAt = now;
            }
            else
            {
                field.MoveCaret(IndexAt(field, at.X), extend: shift);
                field.CaretMovedAt = now;
                selectingText = true;
            }
        }
        else SetFocus(null);

        switch (handler)
        {
            case Button { Interactable: true } b: b.Held = true; break;
            case Slider { Interactable: true } s: s.Held = true; s.SetFromScreen(at.X); break;
            case Selectable s: s.Held = s.Interactable; break;
        }
    }

    void Drag(Vector2 at)
    {
        if (scrolling != null)
        {
            ScrollBy(scrolling, at.Y - lastPointer.Y);
            return;
        }
        if (scrollCandidate != null && pressed is not (Slider or InputField { IsFocused: true }) &&
            Vector2.Distance(at, pressStart) > DragThreshold)
        {
            // The finger is moving the list, not pressing the row under it.
            if (pressed is Selectable s) s.Held = false;
            pressed = null;
            scrolling = scrollCandidate;
            scrolling.Dragging = true;
            ScrollBy(scrolling, at.Y - lastPointer.Y);
            return;
        }
        switch (pressed)
        {
            case Slider { Interactable: true, Held: true } s when at != lastPointer:
                s.SetFromScreen(at.X);
                break;
            case InputField f when selectingText && f.IsFocused && at != lastPointer:
                f.MoveCaret(IndexAt(f, at.X), extend: true);
                f.CaretMovedAt = world.Clock.RealTime;
                break;
        }
    }

    void Release(Component? over)
    {
        if (pressed is Button b && b.Held && ReferenceEquals(over, b)) b.Click();
        if (pressed is Selectable s) s.Held = false;
        if (scrolling != null) scrolling.Dragging = false;
        pressed = null;
        scrolling = null;
        scrollCandidate = null;
        selectingText = false;
    }

    void ScrollBy(ScrollView view, float pixelsUp)
    {
        float scale = ScaleOf(view.Entity);
        float delta = pixelsUp / scale;
        view.ScrollTo(view.ScrollPosition + delta);
        float dt = world.Clock.RealDeltaTime;
        if (dt > 0) view.Velocity = view.Velocity * 0.5f + delta / dt * 0.5f;
    }

    void Coast(float dt)
    {
        foreach (var n in Layout.Nodes)
        {
            if (n.Entity.Get<ScrollView>() is not { Dragging: false } view || MathF.Abs(view.Velocity) < 5) continue;
            float before = view.ScrollPosition;
            view.ScrollTo(before + view.Velocity * dt);
            view.Velocity = view.ScrollPosition == before ? 0 : view.Velocity * MathF.Exp(-5 * dt);
        }
    }

    void Wheel(InputState input)
    {
        if (input.ScrollDelta == 0) return;
        var at = input.PointerPosition;
        for (var t = HitTest(at)?.Transform; t != null; t = t.Parent)
        {
            if (t.Entity.Get<ScrollView>() is not { IsActiveAndEnabled: true } view) continue;
            // The wheel turned away from the user shows what lies above.
            view.Velocity = 0;
            view.ScrollTo(view.ScrollPosition - input.ScrollDelta * view.WheelStep);
            return;
        }
    }

    // ---- keyboard ----

    void Keyboard(InputState input)
    {
        var field = FocusedLive;
        if (field == null) return;
        keysTakenThisFrame = true;
        bool shift = input.Shift, control = input.Control;
        bool altGr = input.GetKey(Key.RightAlt) || input.GetKey(Key.LeftAlt);
        if (input.TypedText.Length > 0 && (!control || altGr)) field.Insert(input.TypedText);

        foreach (var key in input.KeysDown)
        {
            if (Focused != field) return; // Tab or Enter moved on: later keys of this frame are spent
            switch (key)
            {
                case Key.Backspace: field.Backspace(); break;
                case Key.Delete: field.Delete(); break;
                case Key.Left when control: field.Word(-1, shift); break;
                case Key.Right when control: field.Word(1, shift); break;
                case Key.Left: field.Left(shift); break;
                case Key.Right: field.Right(shift); break;
                case Key.Home or Key.Up: field.MoveCaret(0, shift); break;
                case Key.End or Key.Down: field.MoveCaret(field.EditText.Length, shift); break;
                case Key.A when control: field.SelectAll(); break;
                case Key.C when control: if (field.Copy() is { } copied) Clipboard.SetText(copied); break;
                case Key.X when control: if (field.Cut() is { } cut) Clipboard.SetText(cut); break;
                case Key.V when control: if (Clipboard.GetText() is { } pasted) field.Insert(pasted); break;
                case Key.Tab: SetFocus(NextField(field, shift ? -1 : 1)); break;
                case Key.Enter: field.Submit(); SetFocus(null); break;
                case Key.Escape: SetFocus(null); break;
                default: continue;
            }
            field.CaretMovedAt = world.Clock.RealTime;
        }
    }

    /// <summary>The next interactable field in hierarchy order, wrapping round.</summary>
    InputField NextField(InputField from, int step)
    {
        var fields = new List<InputField>();
        foreach (var n in Layout.Nodes)
            if (n.Alpha > 0.001f && n.Entity.Get<InputField>() is { IsActiveAndEnabled: true, Interactable: true } f) fields.Add(f);
        int i = fields.IndexOf(from);
        if (i < 0 || fields.Count == 0) return from;
        return fields[((i + step) % fields.Count + fields.Count) % fields.Count];
    }

    // ---- text geometry ----

    float ScaleOf(Entity e)
    {
        var canvas = e.GetInParent<Canvas>();
        return canvas?.ScaleFor(world.Screen.Width, world.Screen.Height) ?? 1;
    }

    /// <summary>The caret position nearest a screen x inside a field.</summary>
    int IndexAt(InputField field, float x)
    {
        float scale = ScaleOf(field.Entity);
        var display = field.DisplayText;
        float size = field.FontSize * scale;
        float left = field.Rect.ScreenRect.X + field.Padding * scale - field.ScrollX;
        int best = 0;
        float bestDistance = float.MaxValue;
        foreach (int b in TextElements.Boundaries(display))
        {
            float d = MathF.Abs(left + TextMeasurer.Width(field.Font, false, size, display.AsSpan(0, b)) - x);
            if (d < bestDistance) { bestDistance = d; best = b; }
        }
        return field.EditIndex(best);
    }

    void KeepCaretInView()
    {
        if (FocusedLive is not { } field) return;
        float scale = ScaleOf(field.Entity);
        var display = field.DisplayText;
        float size = field.FontSize * scale;
        float inner = field.Rect.ScreenRect.Width - 2 * field.Padding * scale;
        float caretX = TextMeasurer.Width(field.Font, false, size, display.AsSpan(0, field.DisplayIndex(field.CaretIndex)));
        float total = TextMeasurer.Width(field.Font, false, size, display);
        float scroll = field.ScrollX;
        if (caretX - scroll > inner) scroll = caretX - inner;
        if (caretX < scroll) scroll = caretX;
        scroll = Math.Clamp(scroll, 0, MathF.Max(0, total - inner));
        field.ScrollX = scroll;
    }
}

public static class WidgetWorld
{
    /// <summary>True while an input field has the keyboard: movement and photo keys must be ignored.</summary>
    public static bool KeyboardCaptured(this World world) => world.Single<WidgetSystem>()?.KeyboardCaptured ?? false;

    /// <summary>True while the pointer is over a widget that takes presses.</summary>
    public static bool PointerOverWidget(this World world) => world.Single<WidgetSystem>()?.PointerOverWidget ?? false;
}
