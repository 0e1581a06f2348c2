namespace BubbleScan.Platform.Core;

/// <summary>Sends this frame's input to the widgets (the input phase of the frame).</summary>
public interface IWidgetDispatcher
{
    void Dispatch(World world);
}

/// <summary>Draws the 3D view and then the widgets (the render phase of the frame).</summary>
public interface IWorldRenderer
{
    void Render(World world);
}
