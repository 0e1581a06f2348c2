using BubbleScan.Platform.Core;

namespace BubbleScan.Platform.Ui;

/// <summary>
/// One widget entity as laid out this frame: its rectangle in pixels, the clip it is drawn inside,
/// its opacity (the product of its panels'), the canvas scale, and whether it is a part of a
/// control that is not interactable (drawn subdued).
/// </summary>
public readonly record struct UiNode(Entity Entity, ScreenRect Bounds, ScreenRect Clip, float Alpha, float Scale, bool Subdued)
{
    public bool Visible => Alpha > 0.001f && Bounds.Overlaps(Clip);
}

/// <summary>
/// Lays every canvas out in pixels and lists its widget entities in hierarchy order, the order they
/// are drawn in (a later node lies on top). Both the input phase and the painter use it.
/// </summary>
public sealed class UiLayout
{
    public readonly List<UiNode> Nodes = new();
    readonly List<Canvas> canvases = new();
    World? canvasesOf;
    int canvasesVersion;

    ScreenRect screen;

    /// <summary>How many times the root canvases were searched for among all entities.</summary>
    public int CanvasSearches { get; private set; }

    public void Build(World world)
    {
        Nodes.Clear();
        if (canvasesOf != world || canvasesVersion != world.HierarchyVersion) FindCanvases(world);
        SortCanvases();
        screen = new ScreenRect(0, 0, world.Screen.Width, world.Screen.Height);
        foreach (var canvas in canvases)
        {
            float scale = canvas.ScaleFor(screen.Width, screen.Height);
            if (canvas.Entity.Get<UiRect>() is { } own) own.ScreenRect = screen;
            Nodes.Add(new UiNode(canvas.Entity, screen, screen, 1, scale, false));
            foreach (var child in canvas.Entity.Transform.Children)
                Visit(child.Entity, screen, screen, 1, scale, false);
        }
    }

    /// <summary>
    /// The root canvases in drawing order. A scene holds thousands of entities and few canvases, so
    /// the search runs again only when the hierarchy changed.
    /// </summary>
    void FindCanvases(World world)
    {
        CanvasSearches++;
        canvasesOf = world;
        canvasesVersion = world.HierarchyVersion;
        canvases.Clear();
        // A plain scan, so no per-entity allocation.
        var all = world.Entities;
        for (int i = 0; i < all.Count; i++)
        {
            var e = all[i];
            if (!e.ActiveInHierarchy || e.IsDestroyPending || e.Get<Canvas>() is not { Enabled: true } c) continue;
            if (e.Transform.Parent?.Entity.GetInParent<Canvas>() == null) canvases.Add(c);
        }
    }

    /// <summary>A sort order may change without the hierarchy changing, so the order is kept each pass.</summary>
    void SortCanvases()
    {
        // Stable (canvases of one sort order keep their creation order), and without allocating per frame.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            for (; j >= 0 && canvases[j].SortOrder > c.SortOrder; j--) canvases[j + 1] = canvases[j];
            canvases[j + 1] = c;
        }
    }

    void Visit(Entity e, ScreenRect parent, ScreenRect clip, float alpha, float scale, bool subdued)
    {
        if (!e.ActiveSelf) return;
        var rect = e.Get<UiRect>();
        ScreenRect bounds = parent;
        if (rect != null)
        {
            if (e.Get<VerticalLayout>() is { } stack) Arrange(e, rect, stack);
            if (e.Transform.Parent?.Entity.Get<ScrollView>() is { } view && view.Content == e)
                rect.Offset = rect.Offset with { Y = view.ScrollPosition };
            bounds = rect.Resolve(parent, scale);
            rect.ScreenRect = bounds;
            alpha *= rect.Alpha;
        }
        Nodes.Add(new UiNode(e, bounds, clip, alpha, scale, subdued));

        var childClip = clip;
        if (e.Get<ScrollView>() is { } scroll)
        {
            childClip = clip.Intersect(bounds);
            var content = scroll.Content?.Get<UiRect>();
            // The rows are stacked first, so the range is this frame's and not the last one's.
            if (content != null && scroll.Content!.Get<VerticalLayout>() is { } rows) Arrange(scroll.Content, content, rows);
            float contentHeight = content == null ? 0 : content.Resolve(bounds, scale).Height;
            scroll.MaxScroll = MathF.Max(0, (contentHeight - bounds.Height) / scale);
            scroll.ScrollPosition = Math.Clamp(scroll.ScrollPosition, 0, scroll.MaxScroll);
        }
        var button = e.Get<Button>();
        bool childSubdued = subdued || e.Get<Selectable>() is { Interactable: false };
        string? look = button?.LookName(name => HasChild(e, name));
        // Rows of a long list that lie outside its view are placed but not descended into: a list of
        // hundreds then costs what its visible rows cost.
        bool cullRows = e.Get<VerticalLayout>() != null && childClip != screen;
        foreach (var child in e.Transform.Children)
        {
            if (look != null && IsLook(child.Entity.Name) && child.Entity.Name != look) continue;
            if (cullRows && child.Entity.ActiveSelf && child.Entity.Get<UiRect>() is { } row)
            {
                var rowBounds = row.Resolve(bounds, scale);
                if (!rowBounds.Overlaps(childClip))
                {
                    row.ScreenRect = rowBounds;
                    continue;
                }
            }
            Visit(child.Entity, bounds, childClip, alpha, scale, childSubdued);
        }
    }

    static bool IsLook(string name) => name is "Normal" or "Highlighted" or "Pressed" or "Disabled";

    static bool HasChild(Entity e, string name)
    {
        foreach (var c in e.Transform.Children)
            if (c.Entity.Name == name && c.Entity.ActiveSelf) return true;
        return false;
    }

    static void Arrange(Entity e, UiRect rect, VerticalLayout stack)
    {
        float y = stack.PaddingTop;
        bool any = false;
        foreach (var child in e.Transform.Children)
        {
            if (!child.Entity.ActiveSelf || child.Entity.Get<UiRect>() is not { } r) continue;
            if (any) y += stack.Spacing;
            r.AnchorMin = new(0, 1);
            r.AnchorMax = new(1, 1);
            r.Pivot = new(0.5f, 1);
            r.Size = r.Size with { X = -(stack.PaddingLeft + stack.PaddingRight) };
            r.Offset = new((stack.PaddingLeft - stack.PaddingRight) / 2, -y);
            y += r.Size.Y;
            any = true;
        }
        if (stack.FitHeight) rect.Size = rect.Size with { Y = y + stack.PaddingBottom };
    }
}
