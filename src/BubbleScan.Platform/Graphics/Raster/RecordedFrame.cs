using System.Numerics;

namespace BubbleScan.Platform.Graphics.Raster;

/// <summary>One item as it was when drawn: the material's colour and texture are copied, as they may change before the pixels are read.</summary>
readonly record struct RecordedItem(Mesh Mesh, Material Material, Matrix4x4 World, Color Color, bool Lit, Texture? Texture)
{
    public bool IsTransparent => Color.A < 1f;
}

/// <summary>A draw call or a depth clear, in the order they came.</summary>
sealed class RecordedStep
{
    public bool ClearsDepth;
    public CameraView View;
    public Lighting Lighting;
    public readonly List<RecordedItem> Items = new();
}

/// <summary>
/// What was drawn into one target between Begin and End, kept so that the pixels can be worked out
/// when (and only if) they are read.
/// </summary>
sealed class RecordedFrame
{
    readonly List<RecordedStep> steps = new();
    readonly Stack<RecordedStep> free = new();

    public Color ClearColor;
    /// <summary>The target's size, or for the screen the size of the first view drawn (0 until then).</summary>
    public int Width, Height;
    /// <summary>Bumped by every change, so a reader knows whether pixels worked out earlier are current.</summary>
    public int Serial;

    public IReadOnlyList<RecordedStep> Steps => steps;

    public void Start(Color clearColor, int width, int height)
    {
        foreach (var s in steps)
        {
            s.Items.Clear();
            free.Push(s);
        }
        steps.Clear();
        ClearColor = clearColor;
        Width = width;
        Height = height;
        Serial++;
    }

    public void AddDraw(in CameraView view, DrawList list)
    {
        var step = Next(clearsDepth: false);
        step.View = view;
        step.Lighting = list.Lighting;
        foreach (var item in list.Items)
        {
            var m = item.Material;
            step.Items.Add(new RecordedItem(item.Mesh, m, item.World, m.Color, m.Shader.IsLit, m.MainTexture));
        }
    }

    public void AddDepthClear() => Next(clearsDepth: true);

    RecordedStep Next(bool clearsDepth)
    {
        Serial++;
        var step = free.Count > 0 ? free.Pop() : new RecordedStep();
        step.ClearsDepth = clearsDepth;
        steps.Add(step);
        return step;
    }
}
