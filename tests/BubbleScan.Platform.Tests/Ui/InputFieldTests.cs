/*
 * Checks text fields through simulated typing, keys and touches: editing, masking, focus,
 * selection, clipboard and word movement. A test taps a field to focus it, queues input on the
 * fixture, and calls Tick so that a frame handles it; several inputs may be queued for one frame.
 * Text holds the raw content and DisplayText what is drawn, and the two differ for passwords and
 * coloured messages. Tests that need caret positions on screen work them out from the field's
 * padding and a character width of 0.55 times the font size.
 */
using System.Numerics;
using BubbleScan.Platform.Input;
using BubbleScan.Platform.Ui;

namespace BubbleScan.Platform.Tests.Ui;

public class InputFieldTests
{
    /// <summary>
    /// Fields made here share the same x and size, so y must differ by more than 60 for them not to
    /// overlap.
    /// </summary>
    static InputField Field(UiFixture ui, string name, float y, bool password = false) =>
        ui.Canvas.AddInputField(name, name, UiFixture.At(270, y, 400, 60), f => f.Password = password);

    [Fact]
    public void Typing_AnyUnicode_AndBackspaceRemovesWholeCharacters()
    {
        using var ui = new UiFixture();
        var field = Field(ui, "Name", 500);
        ui.Tap(field);
        // The end is the delicate part: the thumb is a surrogate pair, and the last letter is an e
        // followed by a combining accent.
        ui.Test.Input.Type("Grüße 日本 👍e\u0301");
        ui.Test.Tick();
        Assert.Equal("Grüße 日本 👍e\u0301", field.Text);

        // The first Backspace takes the e with its accent and the second the whole thumb, two
        // UTF-16 units each time.
        ui.Test.Input.Press(Key.Backspace);
        ui.Test.Tick();
        ui.Test.Input.Press(Key.Backspace);
        ui.Test.Tick();
        Assert.Equal("Grüße 日本 ", field.Text);
    }

    [Fact]
    public void Password_IsMaskedPerCharacter_TextStaysRaw()
    {
        using var ui = new UiFixture();
        var field = Field(ui, "Password", 500, password: true);
        ui.Tap(field);
        ui.Test.Input.Type("pä👍");
        ui.Test.Tick();
        Assert.Equal("pä👍", field.Text);
        // Three bullets for a string of length 4: the mask counts visible characters, so the emoji
        // gets one bullet, not two.
        Assert.Equal("\u2022\u2022\u2022", field.DisplayText);
        Assert.False(field.ShowsRichText);
    }

    [Fact]
    public void Tab_MovesThroughFieldsInHierarchyOrder_ShiftTabBack_AndWraps()
    {
        using var ui = new UiFixture();
        var a = Field(ui, "A", 700);
        var b = Field(ui, "B", 600, password: true);
        var c = Field(ui, "C", 500);
        ui.Tap(a);
        // Text and Tab fall into the same frame, and the x must still land in the field that had
        // the focus before Tab.
        ui.Test.Input.Type("x");
        ui.Test.Input.Press(Key.Tab);
        ui.Test.Tick();
        Assert.Same(b, ui.Widgets.Focused);
        ui.Test.Input.Type("y");
        ui.Test.Tick();
        ui.Test.Input.Press(Key.Tab);
        ui.Test.Tick();
        Assert.Same(c, ui.Widgets.Focused);
        // C is the last field, so Tab wraps round to A; with Shift held, the next Tab goes from A
        // back to C.
        ui.Test.Input.Press(Key.Tab);
        ui.Test.Tick();
        Assert.Same(a, ui.Widgets.Focused);
        ui.Test.Input.KeyDown(Key.LeftShift);
        ui.Test.Input.Press(Key.Tab);
        ui.Test.Tick();
        Assert.Same(c, ui.Widgets.Focused);
        Assert.Equal(("x", "y", ""), (a.Text, b.Text, c.Text));
        Assert.True(c.IsFocused && !a.IsFocused && !b.IsFocused);
    }

    [Theory]
    [InlineData(false, "<color=red> ADD USER NAME </color> ", " ADD USER NAME  ")]
    [InlineData(true, "<color=red> ADD PASSWORD </color> ", " ADD PASSWORD  ")]
    [InlineData(false, "<color=red> CHECK FORM", " CHECK FORM")]
    public void Warning_ShowsInColourUnmasked_IsSelectedOnEntering_AndTypingReplacesIt(bool password, string warning, string shown)
    {
        using var ui = new UiFixture();
        var field = Field(ui, "F", 500, password);
        ui.Tap(field);
        // Leaves the field filled and without focus, the state in which the application then puts
        // its message into it.
        ui.Test.Input.Type("secret");
        ui.Test.Input.Press(Key.Enter);
        ui.Test.Tick();
        Assert.Null(ui.Widgets.Focused);

        field.Text = warning;
        ui.Test.Tick();
        Assert.True(field.ShowsRichText);
        // The tags vanish but the spaces around them stay, so a space before and one after the
        // closing tag leave two at the end. The third case shows that an unclosed colour tag works
        // too.
        Assert.Equal(shown, field.DisplayText);
        Assert.Equal(BubbleScan.Platform.Graphics.Color.Red, field.Runs[0].Color);

        ui.Tap(field);
        Assert.Same(field, ui.Widgets.Focused);
        // Entering the field selects the whole message, which is why the single k typed next
        // replaces it all.
        Assert.Equal(shown, field.SelectedText);

        ui.Test.Input.Type("k");
        ui.Test.Tick();
        Assert.Equal("k", field.Text);
        Assert.False(field.ShowsRichText);
        // With the message gone, a password field masks again at once.
        Assert.Equal(password ? "\u2022" : "k", field.DisplayText);
    }

    [Fact]
    public void AppText_WithoutColour_InPasswordField_StaysMasked()
    {
        using var ui = new UiFixture();
        var field = Field(ui, "P", 500, password: true);
        field.Text = "<b>hunter2";
        ui.Test.Tick();
        Assert.False(field.ShowsRichText);
        // A tag other than colour does not lift the mask and is counted as plain text: 3
        // characters for the tag and 7 for the rest make 10 bullets.
        Assert.Equal(new string('\u2022', 10), field.DisplayText);
    }

    [Fact]
    public void Keys_HomeEndShiftSelection_ClipboardCutCopyPaste()
    {
        using var ui = new UiFixture();
        var field = Field(ui, "F", 500);
        ui.Tap(field);
        ui.Test.Input.Type("hello world");
        ui.Test.Tick();
        var input = ui.Test.Input;
        input.Press(Key.Home);
        ui.Test.Tick();
        input.KeyDown(Key.LeftShift);
        // Starting from Home, five steps with Shift held select the first five characters.
        for (int i = 0; i < 5; i++) { input.Press(Key.Right); ui.Test.Tick(); }
        input.KeyUp(Key.LeftShift);
        Assert.Equal("hello", field.SelectedText);

        input.KeyDown(Key.LeftControl);
        input.Press(Key.X);
        ui.Test.Tick();
        Assert.Equal(" world", field.Text);
        // Cutting leaves the caret at the start. Without End, the paste would restore "hello
        // world" instead of giving " worldhello".
        input.Press(Key.End);
        input.KeyUp(Key.LeftControl);
        ui.Test.Tick();
        input.KeyDown(Key.LeftControl);
        input.Press(Key.V);
        ui.Test.Tick();
        Assert.Equal(" worldhello", field.Text);
        input.Press(Key.A);
        ui.Test.Tick();
        input.Press(Key.C);
        ui.Test.Tick();
        input.KeyUp(Key.LeftControl);
        Assert.Equal(" worldhello", ui.Widgets.Clipboard.GetText());

        // Copying must keep the selection: Delete empties the field only because all of it is
        // still selected.
        input.Press(Key.Delete);
        ui.Test.Tick();
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void Password_NeverReachesTheClipboard()
    {
        using var ui = new UiFixture();
        var field = Field(ui, "P", 500, password: true);
        // A known text is put there first, so the test notices both a leaked password and a
        // clipboard that was merely emptied.
        ui.Widgets.Clipboard.SetText("before");
        ui.Tap(field);
        ui.Test.Input.Type("secret");
        ui.Test.Tick();
        ui.Test.Input.KeyDown(Key.LeftControl);
        ui.Test.Input.Press(Key.A);
        ui.Test.Tick();
        ui.Test.Input.Press(Key.C);
        ui.Test.Tick();
        Assert.Equal("before", ui.Widgets.Clipboard.GetText());
    }

    [Fact]
    public void Enter_InvokesSubmitWithTheText_AndReleasesTheKeyboard()
    {
        using var ui = new UiFixture();
        var field = Field(ui, "F", 500);
        var submitted = new List<string>();
        field.AddSubmitListener(submitted.Add);
        ui.Tap(field);
        ui.Test.Input.Type("abc");
        ui.Test.Input.Press(Key.Enter);
        ui.Test.Tick();
        Assert.Equal(new[] { "abc" }, submitted);
        Assert.True(ui.Widgets.KeyboardCaptured); // the Enter of this frame was the field's
        // The capture outlasts the loss of focus by the rest of that frame, so other code does not
        // react to the same Enter; one frame later the keyboard is free.
        ui.Test.Tick();
        Assert.False(ui.World.KeyboardCaptured());
    }

    [Fact]
    public void KeysGoToTheFocusedFieldAlone()
    {
        using var ui = new UiFixture();
        var field = Field(ui, "F", 500);
        var rig = ui.Test.Create("Rig").Add<KeyReader>();
        ui.Test.Input.Press(Key.K);
        ui.Test.Tick();
        Assert.Equal(1, rig.Photos);

        ui.Tap(field);
        // A real key stroke arrives both as text and as a key, so both are sent; the field takes
        // the text and the reader must ignore the key.
        ui.Test.Input.Type("k");
        ui.Test.Input.Press(Key.K);
        ui.Test.Tick();
        Assert.Equal("k", field.Text);
        Assert.Equal(1, rig.Photos);

        ui.Tap(new Vector2(20, 20)); // a press elsewhere ends the editing
        ui.Test.Input.Press(Key.K);
        ui.Test.Tick();
        Assert.Equal(2, rig.Photos);
    }

    [Fact]
    public void PressInFocusedField_PlacesTheCaret_DragSelects()
    {
        using var ui = new UiFixture();
        var field = Field(ui, "F", 500);
        ui.Tap(field);
        ui.Test.Input.Type("abcdef");
        ui.Test.Tick();
        var r = field.Rect.ScreenRect;
        float left = r.X + field.Padding;
        float charW = field.FontSize * 0.55f;
        // The press lies 1.1 characters into the text, nearest to the gap after "a", so the caret
        // goes to 1. Dragging to 4.1 moves it to 4, and positions 1 to 4 cover "bcd".
        ui.Test.Input.TouchDown(new Vector2(left + charW * 1.1f, r.Center.Y));
        ui.Test.Tick();
        Assert.Equal(1, field.CaretIndex);
        ui.Test.Input.TouchMove(new Vector2(left + charW * 4.1f, r.Center.Y));
        ui.Test.Tick();
        ui.Test.Input.TouchUp();
        ui.Test.Tick();
        Assert.Equal("bcd", field.SelectedText);
    }

    sealed class KeyReader : BubbleScan.Platform.Core.Component
    {
        public int Photos;
        protected override void OnFrame()
        {
            // The reader has to ask about the capture itself, since the key state still reports K
            // while a field is being edited.
            if (World.Input.GetKeyDown(Key.K) && !World.KeyboardCaptured()) Photos++;
        }
    }
}

public class InputFieldWordTests
{
    // "hello big world" with the caret at its end; Ctrl+Left a number of times, then Ctrl+Right once.
    [Theory]
    [InlineData(false, 1, 10, 15)]
    [InlineData(false, 2, 6, 9)]
    [InlineData(false, 9, 0, 5)]
    [InlineData(true, 1, 0, 15)] // a masked field is one word: its spaces stay secret
    public void CtrlArrows_MoveByWords(bool password, int lefts, int afterLefts, int afterRight)
    {
        using var ui = new UiFixture();
        var field = ui.Canvas.AddInputField("F", "", UiFixture.At(270, 500, 400, 60), f => f.Password = password);
        ui.Tap(field);
        ui.Test.Input.Type("hello big world");
        ui.Test.Tick();
        ui.Test.Input.KeyDown(Key.LeftControl);
        // Left stops at word starts (10, 6, 0) and stays at 0 however often it is pressed. Right
        // then stops at the end of the word, so from 6 it goes to 9, not to the next start at 10.
        for (int i = 0; i < lefts; i++) { ui.Test.Input.Press(Key.Left); ui.Test.Tick(); }
        Assert.Equal(afterLefts, field.CaretIndex);
        ui.Test.Input.Press(Key.Right);
        ui.Test.Tick();
        Assert.Equal(afterRight, field.CaretIndex);
    }

    [Fact]
    public void DoubleClick_SelectsTheWord()
    {
        using var ui = new UiFixture();
        var field = ui.Canvas.AddInputField("F", "", UiFixture.At(270, 500, 400, 60));
        ui.Tap(field);
        ui.Test.Input.Type("hello big world");
        ui.Test.Tick();
        var r = field.Rect.ScreenRect;
        // 7.5 characters in is the middle of the "i" in "big", which occupies positions 6 to 8.
        var onBig = new System.Numerics.Vector2(r.X + field.Padding + field.FontSize * 0.55f * 7.5f, r.Center.Y);
        // Both taps hit the same point in direct succession, which makes them a double click.
        ui.Tap(onBig);
        ui.Tap(onBig);
        Assert.Equal("big", field.SelectedText);
    }
}
