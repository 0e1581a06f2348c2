/*
 * Fills one canvas with sample widgets wired to small local handlers. Build works from back to
 * front: page, frosted header, cards, and last the scan prompt, which stays hidden until its
 * button opens it. The card methods keep what their listeners need in captured local variables, so
 * the class itself holds only its colours. Card and Text carry the shared styling, and the project
 * rows get their sample data from the row number. MovingPhoneClip supplies the video, drawing each
 * frame from the time alone.
 */
using System.Numerics;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Ui;

namespace BubbleScan.Tools.Demos;

/// <summary>A gallery of every widget on one screen, for trying the widget set by hand and for its screenshot.</summary>
public static class WidgetDemo
{
    static readonly Color Page = new(0.953f, 0.961f, 0.976f);
    static readonly Color Ink = new(0.11f, 0.13f, 0.17f);
    static readonly Color Muted = new(0.42f, 0.46f, 0.53f);
    static readonly Color Accent = new(0.16f, 0.42f, 0.95f);

    /// <summary>Builds the gallery into the world, whose widgets the program has attached.</summary>
    public static void Build(World world, WidgetSystem widgets)
    {
        var canvas = world.CreateCanvas("Demo Canvas");
        // One player on the canvas, handed to the sign-in card and the scan prompt so that both
        // use the same sound.
        var click = canvas.Add<SoundPlayer>(s => s.Clip = SoundClip.Tone("click", 660, 0.07f, 0.25f));

        // The page leaves the top open: the 3D view shows through a frosted header.
        // Translucent, so the 3D view shows between the cards.
        canvas.AddWidget<ImageWidget>("Page", r => r.Stretch(0, 0, 0, 120), i => i.Color = Page.WithAlpha(0.55f));
        // The height of 120 matches the top inset of the page above; change the two together, or a
        // gap or an overlap appears under the header.
        canvas.AddWidget<BlurOverlay>("Header Blur", r => r.TopRow(0, 120), b => { b.SetAmount(1); b.Radius = 14; b.Tint = new Color(1, 1, 1, 0.22f); });
        canvas.AddLabel("Title", "BubbleScan", r => r.TopRow(26, 44, 24), l => Text(l, 34, Color.White, bold: true, TextAnchor.MiddleLeft));
        canvas.AddLabel("Subtitle", "Widget gallery · <color=#FFE082>every control on one screen</color>", r => r.TopRow(70, 28, 24),
            l => Text(l, 19, new Color(1, 1, 1, 0.9f), false, TextAnchor.MiddleLeft));

        // The warning field starts with the keyboard: its text is selected, as on entering it.
        widgets.SetFocus(SignInCard(canvas, click));
        ScaleCard(canvas);
        ClipAndTextCards(canvas);
        ListCard(canvas);
        // Has to come last, so that its blur and dialog lie over the cards made before it.
        ScanPrompt(canvas, click);
    }

    /// <summary>A dialog over the gallery: the blur fades in behind it and the card slides up.</summary>
    static void ScanPrompt(Entity canvas, SoundPlayer click)
    {
        // Made first, so the dialog's blur covers it with the rest of the screen.
        BlurOverlay? blur = null;
        // The open button's handler captures these two variables, not their present null values.
        // Both are assigned further down, before this method returns and so before a click can
        // reach the handler.
        PanelAnimator? animator = null;
        var open = canvas.AddButton("Open Scan", "SCAN", r => r.Place(new Vector2(1, 1), new Vector2(104, 44), new Vector2(-20, -38), new Vector2(1, 1)), () =>
        {
            blur!.FadeIn();
            animator!.Play(PanelAnimator.PanelIn);
        }, b =>
        {
            b.NormalColor = new Color(1, 1, 1, 0.22f);
            b.HighlightedColor = new Color(1, 1, 1, 0.32f);
            b.PressedColor = new Color(1, 1, 1, 0.4f);
            b.CornerRadius = 22;
        });
        // The button's own callback sets only the button; its caption is a separate Label below
        // it, so it is fetched afterwards.
        open.Entity.GetInChildren<Label>(includeInactive: true)!.FontSize = 18;
        blur = canvas.AddWidget<BlurOverlay>("Blur", r => r.Stretch(), b => b.Radius = 10);
        // Starts fully clear, so the full-screen blur doesn't show until FadeIn runs.
        blur.SetAmount(0);
        var dialog = canvas.CreateUi("Scan Prompt", r => r.Stretch(0, 0, 0, 0));
        animator = dialog.Add<PanelAnimator>();
        var card = dialog.AddWidget<ImageWidget>("Card", r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(440, 250)),
            i => { i.Color = Color.White; i.CornerRadius = 22; i.Shadow = true; }).Entity;
        card.AddLabel("Question", "Start a scan?", r => r.TopRow(26, 36, 28), l => Text(l, 26, Ink, true, TextAnchor.MiddleLeft));
        card.AddLabel("Credits", "You have <color=#2E7D32>42 credits</color>. A scan uses one when its project is made.",
            r => r.TopRow(70, 60, 28), l => Text(l, 18, Muted, false, TextAnchor.UpperLeft));
        // Both dialog buttons close through here, undoing the two steps of the open button. SCAN
        // also plays the click sound first; CANCEL is silent.
        void Close()
        {
            animator.Play(PanelAnimator.PanelOut);
            blur.FadeOut();
        }
        card.AddButton("Cancel", "CANCEL", r => r.Place(new Vector2(0, 0), new Vector2(180, 52), new Vector2(28, 26), new Vector2(0, 0)), Close, b =>
        {
            b.NormalColor = new Color(0.93f, 0.95f, 0.99f);
            b.HighlightedColor = new Color(0.88f, 0.92f, 1f);
            b.PressedColor = new Color(0.82f, 0.88f, 1f);
        }).Entity.GetInChildren<Label>(includeInactive: true)!.Color = Accent;
        card.AddButton("Scan", "SCAN", r => r.Place(new Vector2(1, 0), new Vector2(180, 52), new Vector2(-28, 26), new Vector2(1, 0)), () => { click.Play(); Close(); });
        // Hidden only after its children are built. Opening it goes through the animator's
        // PanelIn; no other call here shows the dialog again.
        dialog.SetActive(false);

    }

    /// <summary>
    /// Returns the user name field so that Build can give it the focus.
    /// </summary>
    static InputField SignInCard(Entity canvas, SoundPlayer click)
    {
        var card = Card(canvas, "Sign In Card", 136, 318);
        card.AddLabel("Heading", "Sign in", r => r.TopRow(18, 32, 20), l => Text(l, 24, Ink, true, TextAnchor.MiddleLeft));
        var user = card.AddInputField("UserName", "User name", r => r.TopRow(62, 54, 20), f => f.FontSize = 21);
        // The field starts out holding the warning itself, the same text that the login handler
        // writes back when the name is missing. Keep the two strings alike.
        user.Text = "<color=red> ADD USER NAME </color> ";
        var password = card.AddInputField("Password", "Password", r => r.TopRow(126, 54, 20), f => { f.FontSize = 21; f.Password = true; });
        password.Text = "correct horse";
        var status = card.AddLabel("LoginText", "Status: <color=#2E7D32>Ready</color>", r => r.TopRow(190, 26, 20), l => Text(l, 18, Muted, false, TextAnchor.MiddleLeft));
        var login = card.AddButton("Login", "LOGIN", r => r.Place(new Vector2(0, 1), new Vector2(224, 54), new Vector2(20, -236), new Vector2(0, 1)));
        var signUp = card.AddButton("Sign Up", "SIGN UP", r => r.Place(new Vector2(1, 1), new Vector2(224, 54), new Vector2(-20, -236), new Vector2(1, 1)));
        signUp.Interactable = false;
        login.AddListener(() =>
        {
            click.Play();
            // The warning is text too, so a length test alone would accept it as a name. Pressing
            // LOGIN at once therefore gives Bad Login Info, while a typed plain name gives
            // Loading. The result is only a status text; nothing is sent.
            bool missing = user.Text.Length == 0 || user.ShowsRichText;
            if (missing) user.Text = "<color=red> ADD USER NAME </color> ";
            status.Text = missing ? "Status: <color=red>Bad Login Info</color>" : "Status: Loading";
        });
        // Submitting from the password field goes through the button's click, so both ways in run
        // the same check and sound.
        password.AddSubmitListener(_ => login.Click());
        return user;
    }

    static void ScaleCard(Entity canvas)
    {
        var card = Card(canvas, "Scale Card", 466, 96);
        card.AddLabel("Heading", "Guide sphere size", r => r.TopRow(14, 28, 20), l => Text(l, 19, Ink, true, TextAnchor.MiddleLeft));
        var value = card.AddLabel("Value", "", r => r.Place(new Vector2(1, 1), new Vector2(120, 28), new Vector2(-20, -14), new Vector2(1, 1)),
            l => Text(l, 19, Accent, true, TextAnchor.MiddleRight));
        var slider = card.AddWidget<Slider>("ScaleSlider", r => r.TopRow(48, 36, 14), s => { s.MinValue = 0.1f; s.MaxValue = 3; });
        // The value label starts empty and is written only by this listener, so the listener must
        // be added before the starting value is set below; otherwise the label would stay blank
        // until the slider is moved.
        slider.AddListener(v => value.Text = $"{v:0.00} m");
        slider.Value = 1.25f;
    }

    static void ClipAndTextCards(Entity canvas)
    {
        var clipCard = canvas.AddWidget<ImageWidget>("Clip Card", r => r.Place(new Vector2(0, 1), new Vector2(168, 168), new Vector2(16, -574), new Vector2(0, 1)),
            i => { i.Color = Color.White; i.CornerRadius = 18; i.Shadow = true; });
        var screen = clipCard.Entity.AddWidget<ImageWidget>("Clip", r => r.Stretch(8, 8, 8, 8), i => i.CornerRadius = 12);
        screen.Entity.Add<VideoPlayer>(v => { v.Clip = new MovingPhoneClip(); v.Target = screen; v.PlayOnStart = true; });

        var text = canvas.AddWidget<ImageWidget>("Text Card", r => r.Place(new Vector2(1, 1), new Vector2(340, 168), new Vector2(-16, -574), new Vector2(1, 1)),
            i => { i.Color = Color.White; i.CornerRadius = 18; i.Shadow = true; });
        // Covers named, six-digit and eight-digit colours, the last with alpha, then a nested tag
        // that must return to the outer colour, an unknown tag that should print as typed, and
        // several scripts.
        text.Entity.AddLabel("Rich", "Rich text: <color=red>red</color>, <color=#1E88E5>#1E88E5</color>, <color=#00000066>faded</color>, " +
            "<color=green>nested <color=orange>orange</color> green</color>, <colour=blue>unknown stays</colour>. " +
            "Unicode: Grüße, Привет, 日本語, 한국어.",
            r => r.Stretch(18, 14, 18, 14), l => Text(l, 18, Ink, false, TextAnchor.UpperLeft));
    }

    static void ListCard(Entity canvas)
    {
        var card = canvas.AddWidget<ImageWidget>("List Card", r => r.Stretch(16, 16, 16, 756),
            i => { i.Color = Color.White; i.CornerRadius = 18; i.Shadow = true; }).Entity;
        var tabs = card.CreateUi("Tabs", r => r.TopRow(12, 40, 14));
        var projects = card.CreateUi("Projects Panel", r => r.Stretch(0, 0, 0, 60));
        var profile = card.CreateUi("Profile Panel", r => r.Stretch(0, 0, 0, 60));
        var switcher = card.Add<PanelSwitcher>();
        // The order fixes the panel numbers, projects 0 and profile 1, and the tab buttons below
        // pass the same numbers to Select.
        foreach (var panel in new[] { projects, profile })
            switcher.Panels.Add(panel.Add<PanelAnimator>(a => a.SlideFrom = new Vector2(1, 0)));
        // The starting state is set by hand: profile hidden, Current 0 and, below, the first tab
        // filled. These must agree, as Select, which normally keeps them in step, isn't called
        // while building.
        profile.SetActive(false);
        switcher.Current = 0;
        var tabButtons = new List<Button>();
        // Reads tabButtons when a tab is clicked, by which time both buttons are in the list, so
        // the handlers can be made before the list is full.
        void Select(int index)
        {
            switcher.ShowPanel(index);
            for (int i = 0; i < tabButtons.Count; i++) TabLook(tabButtons[i], i == index);
        }
        tabButtons.Add(Tab(tabs, "PROJECTS", 0, () => Select(0)));
        tabButtons.Add(Tab(tabs, "PROFILE", 1, () => Select(1)));
        TabLook(tabButtons[0], true);
        TabLook(tabButtons[1], false);

        var list = projects.AddScrollList("ProjectList", r => r.Stretch(6, 6, 6, 0), spacing: 6);
        list.Content!.Get<VerticalLayout>()!.PaddingTop = 2;
        // The Profile text below states 300 projects as a fixed string; change it along with this
        // count.
        for (int i = 0; i < 300; i++) Row(list.Content!, i);

        profile.AddLabel("Profile", "<color=#1E88E5>Credits</color>  42\n<color=#1E88E5>Projects</color>  300\n<color=#1E88E5>Member since</color>  2026",
            r => r.Stretch(20, 10, 20, 10), l => Text(l, 20, Ink, false, TextAnchor.UpperLeft));
    }

    static Button Tab(Entity tabs, string caption, int index, Action onClick)
    {
        var b = tabs.AddButton($"Tab {caption}", caption, r =>
        {
            // The anchors give each tab half of the strip: index 1 spans 0.5 to 1. The negative
            // width then takes 8 off that half, 4 on each side because the pivot is central.
            r.AnchorMin = new Vector2(index * 0.5f, 0);
            r.AnchorMax = new Vector2(index * 0.5f + 0.5f, 1);
            r.Size = new Vector2(-8, 0);
            r.Pivot = new Vector2(0.5f, 0.5f);
        }, onClick, b => b.CornerRadius = 12);
        b.Entity.GetInChildren<Label>(includeInactive: true)!.FontSize = 17;
        return b;
    }

    // The chosen tab is filled; the other stays a quiet outline of the same shape.
    static void TabLook(Button b, bool chosen)
    {
        // Fill and caption colours swap together, since a white caption would hardly show on the
        // pale fill, nor an accent one on the accent fill.
        b.NormalColor = chosen ? Accent : new Color(0.93f, 0.95f, 0.99f);
        b.HighlightedColor = chosen ? new Color(0.24f, 0.50f, 1f) : new Color(0.88f, 0.92f, 1f);
        b.PressedColor = chosen ? new Color(0.10f, 0.32f, 0.80f) : new Color(0.82f, 0.88f, 1f);
        b.Entity.GetInChildren<Label>(includeInactive: true)!.Color = chosen ? Color.White : Accent;
    }

    static void Row(Entity content, int i)
    {
        var row = content.CreateUi($"Row {i}", r => r.Size = new Vector2(0, 64));
        row.Add<ImageWidget>(img => { img.Color = i % 2 == 0 ? new Color(0.97f, 0.975f, 0.985f) : Color.White; img.CornerRadius = 12; });
        // Every fourth row from row 1 is complete. The others take i * 37 modulo 100, which stays
        // at 99 or below, so they never count as complete: row 0 gives 0, row 2 gives 74, row 3
        // gives 11.
        int percent = i % 4 == 1 ? 100 : i * 37 % 100;
        // Rows 5, 13, 21 and so on. Each also meets i % 4 == 1, so a row that says Inspect is
        // always complete and its button enabled; rows 1, 9 and 17 keep Download.
        bool inspect = i % 8 == 5;
        // Seven tints in turn: i % 7 runs from 0 to 6, and dividing by 6f gives a blend from
        // exactly 0 to exactly 1.
        row.AddWidget<ImageWidget>("ProjectImage", r => r.Place(new Vector2(0, 0.5f), new Vector2(44, 44), new Vector2(10, 0)),
            img => { img.Color = Color.Lerp(new Color(0.45f, 0.67f, 1f), new Color(0.35f, 0.85f, 0.6f), (i % 7) / 6f); img.CornerRadius = 10; });
        // In the 64-high row the title takes 6 to 34 from the top and the description 34 to 58.
        // The right inset of 150 clears the button, which is 124 wide and 10 from the edge.
        row.AddLabel("ProjectTitle", $"Chair {i + 1}", r => r.Stretch(66, 30, 150, 6), l => Text(l, 18, Ink, true, TextAnchor.MiddleLeft)).Entity.Tag = "ProjectTitle";
        row.AddLabel("ProjectDescription", $"{percent}% COMPLETED", r => r.Stretch(66, 6, 150, 34),
            l => Text(l, 15, percent == 100 ? new Color(0.18f, 0.49f, 0.2f) : Muted, false, TextAnchor.MiddleLeft)).Entity.Tag = "ProjectDescription";
        var button = row.AddWidget<Button>("InspectButton", r => r.Place(new Vector2(1, 0.5f), new Vector2(124, 42), new Vector2(-10, 0)),
            b => { b.CornerRadius = 10; b.Interactable = percent == 100; });
        button.Entity.Tag = "InspectButton";
        foreach (var look in new[] { "Normal", "Highlighted" })
            button.Entity.CreateUi(look, r => r.Stretch()).AddLabel("Caption", look == "Normal" ? "Download" : "Download ↓", r => r.Stretch(),
                l => Text(l, 16, Color.White, true, TextAnchor.MiddleCenter));
        // Each look has its own caption, so both are rewritten, including one that may be
        // inactive; otherwise the text could turn back to Download when the look changes.
        if (inspect)
            foreach (var caption in button.Entity.GetAllInChildren<Label>(includeInactive: true)) caption.Text = "Inspect";
    }

    /// <summary>
    /// Cards sit at fixed offsets from the top: sign-in 136 to 454, scale 466 to 562, clip and text
    /// 574 to 742, list from 756. Making one taller means moving those below it by hand.
    /// </summary>
    static Entity Card(Entity canvas, string name, float top, float height) =>
        canvas.AddWidget<ImageWidget>(name, r => r.TopRow(top, height, 16), i => { i.Color = Color.White; i.CornerRadius = 18; i.Shadow = true; }).Entity;

    static void Text(Label l, float size, Color colour, bool bold, TextAnchor align)
    {
        l.FontSize = size;
        l.Color = colour;
        l.Bold = bold;
        l.Alignment = align;
    }

    /// <summary>A looping sketch of a phone sweeping slowly over a textured surface.</summary>
    sealed class MovingPhoneClip : IVideoClip
    {
        /// <summary>
        /// 152 is the clip card's 168 less the inset of 8 on either side.
        /// </summary>
        public int Width => 152;
        public int Height => 152;
        public double Length => 4;

        public void Render(double time, Image target)
        {
            var px = target.Pixels;
            int w = target.Width, h = target.Height;
            // One full turn per Length, so the last frame runs into the first without a jump.
            double phase = time / Length * 2 * Math.PI;
            float phoneX = w / 2f + (float)Math.Sin(phase) * w * 0.22f;
            // The height swings twice for each sideways sweep, which makes a flat figure of eight.
            // At 152 by 152 the centre moves about 33 pixels sideways and 6 up and down, so the
            // phone stays within the picture.
            float phoneY = h * 0.55f + (float)Math.Sin(phase * 2) * h * 0.04f;
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    // Four bytes per pixel: red, green, blue, alpha.
                    int i = (y * w + x) * 4;
                    // Rows are stored bottom first: y counts up from the floor.
                    float floor = y < h * 0.45f ? 1 : 0;
                    // Dots two pixels square, 14 apart along a row and 10 apart in height. The y
                    // term slants the pattern: at y 0 they start at x 0, at y 10 the shift of 6
                    // puts them at x 8.
                    bool dot = floor > 0 && (x + (int)(y * 0.6f)) % 14 < 2 && y % 10 < 2;
                    float r = floor > 0 ? 0.80f : 0.90f, g = floor > 0 ? 0.86f : 0.93f, b = floor > 0 ? 0.95f : 0.99f;
                    if (dot) (r, g, b) = (0.45f, 0.62f, 0.98f);
                    float dx = MathF.Abs(x - phoneX), dy = MathF.Abs(y - phoneY);
                    // Drawn after the floor and dots, so the phone hides them. The sizes are half
                    // extents in fixed pixels and don't scale with the target.
                    if (dx < 22 && dy < 38)
                    {
                        bool screen = dx < 18 && dy < 32;
                        (r, g, b) = screen ? (0.16f, 0.42f, 0.95f) : (0.12f, 0.13f, 0.16f);
                        if (screen && MathF.Abs(x - phoneX) < 3 && MathF.Abs(y - phoneY) < 3) (r, g, b) = (1, 1, 1);
                    }
                    // The cast drops the fraction; every colour above lies between 0 and 1, so the
                    // result fits a byte.
                    px[i] = (byte)(r * 255);
                    px[i + 1] = (byte)(g * 255);
                    px[i + 2] = (byte)(b * 255);
                    px[i + 3] = 255;
                }
            }
            // Called once, when every pixel of the frame has been written.
            target.Apply();
        }
    }
}
