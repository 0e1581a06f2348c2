namespace BubbleScan.Platform.Ui;

/// <summary>The system clipboard, as text.</summary>
public interface IClipboard
{
    string? GetText();
    void SetText(string text);
}

/// <summary>A clipboard of this world alone: headless runs and tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    string? text;
    public string? GetText() => text;
    public void SetText(string value) => text = value;
}
