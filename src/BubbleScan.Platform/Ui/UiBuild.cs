using System.Numerics;
using BubbleScan.Platform.Core;

namespace BubbleScan.Platform.Ui;

/// <summary>Short forms for scene code: widget entities with their rectangle and one component.</summary>
public static class UiBuild
{
    /// <summary>A screen canvas at the reference resolution, scaled by the window's height.</summary>
    public static Entity CreateCanvas(this World world, string name = "Canvas", int sortOrder = 0)
    {
        var e = world.CreateEntity(name);
        e.Add<UiRect>(r => r.Stretch());
        e.Add<Canvas>(c => c.SortOrder = sortOrder);
        return e;
    }

    /// <summary>An empty rectangle under a parent: a group, a panel, a row.</summary>
    public static Entity CreateUi(this Entity parent, string name, Action<UiRect>? place = null)
    {
        var e = parent.World.CreateEntity(name, parent.Transform);
        e.Add<UiRect>(r => place?.Invoke(r));
        return e;
    }

    public static T AddWidget<T>(this Entity parent, string name, Action<UiRect> place, Action<T>? setup = null) where T : Widget, new()
    {
        var e = parent.CreateUi(name, place);
        return e.Add<T>(w => setup?.Invoke(w));
    }

    public static Label AddLabel(this Entity parent, string name, string text, Action<UiRect> place, Action<Label>? setup = null) =>
        parent.AddWidget<Label>(name, place, l => { l.Text = text; setup?.Invoke(l); });

    /// <summary>A button with its caption as a label child named "Text".</summary>
    public static Button AddButton(this Entity parent, string name, string caption, Action<UiRect> place, Action? onClick = null, Action<Button>? setup = null)
    {
        var b = parent.AddWidget<Button>(name, place, setup);
        b.Entity.AddLabel("Text", caption, r => r.Stretch(12, 4, 12, 4), l =>
        {
            l.Color = Graphics.Color.White;
            l.Bold = true;
            l.FontSize = 26;
        });
        if (onClick != null) b.AddListener(onClick);
        return b;
    }

    public static InputField AddInputField(this Entity parent, string name, string placeholder, Action<UiRect> place, Action<InputField>? setup = null) =>
        parent.AddWidget<InputField>(name, place, f => { f.Placeholder = placeholder; setup?.Invoke(f); });

    /// <summary>A scrolling list: the view, and its content stacked by a vertical layout.</summary>
    public static ScrollView AddScrollList(this Entity parent, string name, Action<UiRect> place, float spacing = 8)
    {
        var view = parent.AddWidget<ScrollView>(name, place);
        var content = view.Entity.CreateUi("Content", r =>
        {
            r.AnchorMin = new Vector2(0, 1);
            r.AnchorMax = new Vector2(1, 1);
            r.Pivot = new Vector2(0.5f, 1);
            r.Size = new Vector2(0, 0);
        });
        content.Add<VerticalLayout>(v => v.Spacing = spacing);
        view.Content = content;
        return view;
    }
}
