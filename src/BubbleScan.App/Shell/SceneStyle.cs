using System.Numerics;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Shell;

/// <summary>The look the app's screens share: colours, type sizes, cards, form rows and buttons.</summary>
public static class SceneStyle
{
    public static readonly Color Ink = new(0.11f, 0.13f, 0.18f);
    public static readonly Color Muted = new(0.42f, 0.46f, 0.54f);
    public static readonly Color Brand = new(0.16f, 0.42f, 0.95f);
    public static readonly Color BrandDeep = new(0.07f, 0.16f, 0.38f);
    public static readonly Color Page = new(0.94f, 0.95f, 0.97f);
    public static readonly Color Card = Color.White;
    public static readonly Color Danger = new(0.86f, 0.23f, 0.25f);
    public static readonly Color Quiet = new(0.90f, 0.92f, 0.96f);

    public const float TitleSize = 40;
    public const float HeadingSize = 30;
    public const float BodySize = 24;
    public const float SmallSize = 20;
    public const float RowHeight = 60;
    public const float Gap = 14;

    /// <summary>A full-screen group with its panel animator, hidden until it is played in when <paramref name="shown"/> is false.</summary>
    public static (Entity Panel, PanelAnimator Animator) Panel(Entity parent, string name, bool shown)
    {
        var panel = parent.CreateUi(name, r => r.Stretch());
        var animator = panel.Add<PanelAnimator>();
        panel.SetActive(shown);
        return (panel, animator);
    }

    /// <summary>A white rounded card of a height, centred across the parent at a distance from its top.</summary>
    public static Entity CardAt(Entity parent, string name, float fromTop, float height, float inset = 28)
    {
        var card = parent.CreateUi(name, r => r.TopRow(fromTop, height, inset));
        card.Add<ImageWidget>(i =>
        {
            i.Color = Card;
            i.CornerRadius = 24;
            i.Shadow = true;
            i.RaycastTarget = false;
        });
        return card;
    }

    /// <summary>Rows stacked from the top of a card: each call places the next one.</summary>
    public sealed class Rows(Entity card, float top = 28, float inset = 28)
    {
        float next = top;

        public Entity Card => card;

        public Action<UiRect> Next(float height = RowHeight)
        {
            float at = next;
            next += height + Gap;
            return r => r.TopRow(at, height, inset);
        }

        public void Skip(float height) => next += height;
    }

    public static InputField Field(Rows rows, string name, string placeholder, bool password = false) =>
        rows.Card.AddInputField(name, placeholder, rows.Next(), f =>
        {
            f.Password = password;
            f.FontSize = BodySize;
        });

    public static Button Primary(Rows rows, string name, string caption, Action onClick) =>
        rows.Card.AddButton(name, caption, rows.Next(64), onClick);

    /// <summary>A light button for the second choice of a screen.</summary>
    public static Button Secondary(Entity parent, string name, string caption, Action<UiRect> place, Action onClick)
    {
        var b = parent.AddButton(name, caption, place, onClick, b =>
        {
            b.NormalColor = Quiet;
            b.HighlightedColor = new Color(0.85f, 0.88f, 0.95f);
            b.PressedColor = new Color(0.78f, 0.82f, 0.92f);
        });
        Caption(b).Color = Brand;
        return b;
    }

    /// <summary>A quiet control for the ways off a form: a pale chip with the caption in the brand colour.</summary>
    public static Button Link(Entity parent, string name, string caption, Action<UiRect> place, Action onClick)
    {
        var b = parent.AddButton(name, caption, place, onClick, b =>
        {
            b.NormalColor = new Color(0.96f, 0.97f, 1f);
            b.HighlightedColor = new Color(0.91f, 0.94f, 1f);
            b.PressedColor = new Color(0.86f, 0.90f, 0.99f);
        });
        var text = Caption(b);
        text.Color = Brand;
        text.Bold = false;
        text.FontSize = SmallSize;
        return b;
    }

    public static Label Caption(Button b) => b.Entity.Transform.Children.Select(c => c.Entity.Get<Label>()).First(l => l != null)!;

    public static Label Text(Entity parent, string name, string text, Action<UiRect> place, float size = BodySize, Color? colour = null, bool bold = false,
        TextAnchor alignment = TextAnchor.MiddleCenter) =>
        parent.AddLabel(name, text, place, l =>
        {
            l.FontSize = size;
            l.Color = colour ?? Ink;
            l.Bold = bold;
            l.Alignment = alignment;
        });

    /// <summary>
    /// A label that shows a name of any length on one line: shrunk down to <paramref name="smallest"/>,
    /// then shortened with an ellipsis. The label keeps the whole name.
    /// </summary>
    public static Label FitsOneLine(this Label label, float smallest)
    {
        label.Wrap = false;
        label.AutoSize = true;
        label.MaxFontSize = label.FontSize;
        label.MinFontSize = smallest;
        label.Ellipsis = true;
        return label;
    }

    /// <summary>Narrows a row from its left edge, or its right one, keeping the other.</summary>
    public static UiRect Inset(this UiRect r, float left = 0, float right = 0)
    {
        r.Size.X -= left + right;
        r.Offset.X += (left - right) / 2;
        return r;
    }

    /// <summary>Soft circles behind a screen: the bubbles the app is named for.</summary>
    public static void Bubbles(Entity parent, Color colour)
    {
        (float X, float Y, float D)[] spots = [(0.12f, 0.9f, 220), (0.88f, 0.78f, 150), (0.8f, 0.12f, 260), (0.18f, 0.3f, 90), (0.55f, 0.97f, 70)];
        for (int i = 0; i < spots.Length; i++)
        {
            var (x, y, d) = spots[i];
            parent.AddWidget<ImageWidget>($"Bubble {i}", r => r.Place(new Vector2(x, y), new Vector2(d, d), pivot: new Vector2(0.5f, 0.5f)), img =>
            {
                img.Color = colour;
                img.CornerRadius = d / 2;
                img.RaycastTarget = false;
            });
        }
    }
}
