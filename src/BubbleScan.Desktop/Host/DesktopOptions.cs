using BubbleScan.Desktop.Rendering;

namespace BubbleScan.Desktop.Host;

/// <summary>The program's own switches; everything else on the command line goes to the settings.</summary>
public sealed record DesktopOptions
{
    public bool Headless { get; init; }
    public string? Demo { get; init; }
    public string? ScreenshotPath { get; init; }
    public int? Frames { get; init; }
    public int? Seconds { get; init; }
    /// <summary>The scene the app starts in; the app's own start is scene 0.</summary>
    public int StartScene { get; init; }
    public bool Uncapped { get; init; }
    /// <summary>Log the medians of the frame's phases every few seconds.</summary>
    public bool Profile { get; init; }
    public SphereDrawing SphereDrawing { get; init; } = SphereDrawing.Impostors;
    public int DemoSpheres { get; init; } = 5000;
    public string[] SettingsArguments { get; init; } = [];

    public const string Usage = """
        BubbleScan [options] [--Key value ...]
          --headless              run the frame loop without a window and print frames per second
          --demo widgets          the widget and 3D demo
          --demo spheres          the 3D demo alone: thousands of small lit spheres
          --demo room|planes|dimmed  the simulated room alone: as it is, with its planes found, dimmed
          --screenshot PATH       save the window as a PNG after --frames frames (default 60), then exit
          --frames N              stop after N frames
          --scene N               start in scene N (1 scan, 2 viewer) instead of the main scene
          --seconds N             stop after N seconds
          --uncapped              no vsync and no 60 FPS cap (for measuring)
          --profile               log the medians of each frame phase's time every 5 s (or BUBBLESCAN_PROFILE=1)
          --sphere-draw MODE      impostors (default), instanced or each: how the demo's spheres are drawn
          --spheres N             spheres in the 3D demo (default 5000)
        """;

    /// <summary>Parses the switches; a malformed one gives an error text instead.</summary>
    public static DesktopOptions Parse(string[] args, out string? error)
    {
        error = null;
        var options = new DesktopOptions();
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--headless": options = options with { Headless = true }; break;
                case "--uncapped": options = options with { Uncapped = true }; break;
                case "--profile": options = options with { Profile = true }; break;
                case "--demo": options = options with { Demo = Value() ?? "widgets" }; break;
                case "--screenshot":
                    if (Value() is not { } path) { error = "--screenshot needs a file path"; return options; }
                    options = options with { ScreenshotPath = path };
                    break;
                case "--frames" or "--spheres" or "--seconds":
                    var name = args[i];
                    if (!int.TryParse(Value(), out var n) || n <= 0) { error = $"{name} needs a positive number"; return options; }
                    options = name switch
                    {
                        "--frames" => options with { Frames = n },
                        "--seconds" => options with { Seconds = n },
                        _ => options with { DemoSpheres = n },
                    };
                    break;
                case "--scene":
                    if (!int.TryParse(Value(), out var scene) || scene < 0) { error = "--scene needs a scene number"; return options; }
                    options = options with { StartScene = scene };
                    break;
                case "--sphere-draw":
                    var mode = Value();
                    SphereDrawing? parsed = mode switch
                    {
                        "impostors" => SphereDrawing.Impostors,
                        "instanced" => SphereDrawing.InstancedMeshes,
                        "each" => SphereDrawing.OneCallEach,
                        _ => null,
                    };
                    if (parsed == null) { error = "--sphere-draw is impostors, instanced or each"; return options; }
                    options = options with { SphereDrawing = parsed.Value };
                    break;
                default: rest.Add(args[i]); break;
            }
        }
        if (options.ScreenshotPath != null && options.Frames == null) options = options with { Frames = 60 };
        return options with { SettingsArguments = rest.ToArray() };
    }
}
