/*
 * Sorts the command line into the program's own switches and the pairs meant for the settings.
 * Parse walks the arguments once, copying the options record for each switch it knows and
 * collecting everything else, which CheckSettingsArguments then validates as a whole. Autorun
 * calls that check directly on its own leftovers, so there the switches only Parse knows are
 * rejected. The options are complete only when Parse leaves its error null.
 */
using BubbleScan.App;
using BubbleScan.Desktop.Rendering;
using BubbleScan.Platform.Media;

namespace BubbleScan.Desktop.Host;

/// <summary>The program's own switches; everything else on the command line goes to the settings.</summary>
public sealed record DesktopOptions
{
    /// <summary>
    /// Without a frame or time budget a headless run stops after three seconds.
    /// </summary>
    public bool Headless { get; init; }
    public string? Demo { get; init; }
    /// <summary>
    /// Setting a path also bounds the run, because Parse then fills in Frames when it was not
    /// given.
    /// </summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// Null means no frame limit. With Seconds set too, whichever limit is reached first ends the
    /// run.
    /// </summary>
    public int? Frames { get; init; }
    public int? Seconds { get; init; }
    /// <summary>The scene the app starts in; the app's own start is scene 0.</summary>
    public int StartScene { get; init; }
    public bool Uncapped { get; init; }
    /// <summary>Log the medians of the frame's phases every few seconds.</summary>
    public bool Profile { get; init; }
    public SphereDrawing SphereDrawing { get; init; } = SphereDrawing.Impostors;
    public int DemoSpheres { get; init; } = 5000;
    /// <summary>
    /// Still raw text, in command-line order with keys and values as separate entries unless joined
    /// by "=". Stays empty when Parse reports an error.
    /// </summary>
    public string[] SettingsArguments { get; init; } = [];

    /// <summary>
    /// The defaults and the demo names are typed out here by hand, so a change to Demos, to
    /// DemoSpheres or to the 60 frames of a screenshot must be repeated in this text.
    /// </summary>
    public const string Usage = """
        Usage: BubbleScan [switches] [--Key value ...]
          (no switch)             the app in its window, with the local service started for it
          --autorun scan          walk the whole road of a scan by itself, printing each step; with
                                  --headless no window is needed. Without --data-dir it uses a new
                                  temporary data folder (printed); with one it logs out of a saved session there first;
                                  --RoadSphereSize S sets the size slider (1; 1.06 makes a denser shell of 329 photos)
          --headless              run the app's frames without a window for 3 s (or --frames, --seconds)
                                  and print the frame rate; for a whole scan without a window: --autorun scan --headless
          --data-dir DIR          the data folder (default $XDG_DATA_HOME/BubbleScan)
          --service URL           the service's https address ending in /api (default: start the local service)
          --width N, --height N   the phone's screen in pixels (540 x 960)
          --language L            the onboarding's language: a name, a code such as zh-Hans, or 0 to 10
          --demo NAME             widgets, spheres, room, planes, dimmed, scan, scan-photos, scan-dense, viewer,
                                  and the scan's aids: scan-adjust, scan-aim, scan-inside, scan-done, scan-dialog
          --scene N               start in scene N (1 scan, 2 viewer) instead of the main scene
          --screenshot PATH       save the window as a PNG after --frames frames (default 60), then exit
          --frames N, --seconds N stop after N frames or N seconds
          --uncapped              no vsync and no 60 FPS cap (for measuring)
          --profile               log the medians of each frame phase's time every 5 s (or BUBBLESCAN_PROFILE=1)
          --sphere-draw MODE      impostors (default), instanced or each: how the demo's spheres are drawn
          --spheres N             spheres in the 3D demo (default 5000)
          --Key value             any setting of appsettings.json, e.g. --TrustedCertificate root.pem, --FixedM 48151623420
        Quit by closing the window, or with Ctrl+C or SIGTERM.
        Exit status: 0 done, 1 failed (a road step, a screenshot), 2 a malformed command line, 3 no window
        could open, 130 after Ctrl+C, 143 after SIGTERM.
        """;

    /// <summary>The demos that --demo knows.</summary>
    public static readonly string[] Demos = ["widgets", "spheres", "room", "planes", "dimmed", "scan", "scan-photos", "scan-dense", "viewer",
        "scan-adjust", "scan-aim", "scan-inside", "scan-done", "scan-dialog"];

    /// <summary>The settings a "--Key value" pair may set (keys are case-insensitive, as the settings read them).</summary>
    public static readonly string[] SettingsKeys =
    [
        AppSettings.ServiceBaseAddressKey, AppSettings.SharedSuffixKey, AppSettings.FixedMKey, AppSettings.WebLoginAddressKey,
        AppSettings.TrustedCertificateKey, AppSettings.DataFolderKey, AppSettings.LanguageKey, AppSettings.MaxAnswerBytesKey,
        AppSettings.MaxDownloadBytesKey, "ScreenWidth", "ScreenHeight", "RoomLight", RoomObjectSetting.ObjKey, RoomObjectSetting.PngKey,
        RoomObjectSetting.HeightKey, LocalServiceLauncher.ThreadsKey, LocalServiceLauncher.NiceKey, Autorun.RoadSphereSizeKey,
    ];

    // The friendly names of settings on the command line.
    static readonly string[] settingsSwitches = ["--data-dir", "--service", "--width", "--height", "--language"];

    /// <summary>
    /// Checks the arguments that go to the settings: "--Key value" or "--Key=value" pairs of known keys
    /// and the friendly switches. Null when they are all right, else what is wrong.
    /// </summary>
    public static string? CheckSettingsArguments(IReadOnlyList<string> args)
    {
        // Each round consumes one setting: one argument for "--Key=value", two for "--Key value".
        // For example, "--width 600 --height" passes the pair at 0 and 1, then fails at 2 with
        // "--height needs a value".
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal)) return $"unexpected \"{arg}\"";
            int equals = arg.IndexOf('=');
            var name = equals < 0 ? arg : arg[..equals];
            // Friendly switches must match in exact case, while settings keys match in any case
            // once the two dashes are cut off.
            if (!settingsSwitches.Contains(name) && !SettingsKeys.Contains(name[2..], StringComparer.OrdinalIgnoreCase))
                return $"unknown switch {name}";
            // The joined form carries its value along, so the next argument is a new setting. It
            // is also the only form whose value may begin with "--".
            if (equals >= 0) continue;
            // A following "--" argument counts as the next switch, not as a value; a single dash,
            // as in "-5", passes as one.
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return $"{name} needs a value";
            i++;
        }
        return null;
    }

    /// <summary>Parses the switches; a malformed one gives an error text instead.</summary>
    public static DesktopOptions Parse(string[] args, out string? error)
    {
        error = null;
        var options = new DesktopOptions();
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // Takes the next argument and moves the loop's own index past it, or returns null at
            // the end of the line. It does not look for "--", so callers that care must peek
            // first.
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--headless": options = options with { Headless = true }; break;
                case "--uncapped": options = options with { Uncapped = true }; break;
                case "--profile": options = options with { Profile = true }; break;
                case "--demo":
                    // The name is optional: in "--demo --headless" the next argument is left for
                    // the loop and the demo is "widgets".
                    var demo = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? Value()! : "widgets";
                    if (!Demos.Contains(demo)) { error = $"no demo \"{demo}\": --demo is one of {string.Join(", ", Demos)}"; return options; }
                    options = options with { Demo = demo };
                    break;
                case "--screenshot":
                    if (Value() is not { } path) { error = "--screenshot needs a file path"; return options; }
                    options = options with { ScreenshotPath = path };
                    break;
                case "--frames" or "--spheres" or "--seconds":
                    // The switch is saved first because Value moves i, after which args[i] would
                    // be the number.
                    var name = args[i];
                    // A missing value reaches TryParse as null, which fails like any other text
                    // that is no number.
                    if (!int.TryParse(Value(), out var n) || n <= 0) { error = $"{name} needs a positive number"; return options; }
                    options = name switch
                    {
                        "--frames" => options with { Frames = n },
                        "--seconds" => options with { Seconds = n },
                        _ => options with { DemoSpheres = n },
                    };
                    break;
                case "--scene":
                    // Zero is allowed, being the app's own start. No upper bound is checked here.
                    if (!int.TryParse(Value(), out var scene) || scene < 0) { error = "--scene needs a scene number"; return options; }
                    options = options with { StartScene = scene };
                    break;
                case "--sphere-draw":
                    var mode = Value();
                    // A missing value is null and falls to the last arm, so it gets the same error
                    // as an unknown mode.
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
                default:
                    // Unknown arguments are not judged yet. A key without a value goes in alone,
                    // so the check after the loop can report it by name.
                    rest.Add(args[i]);
                    // A settings key takes the next argument as its value; CheckSettingsArguments says which keys there are.
                    if (!args[i].Contains('=') && i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) rest.Add(args[++i]);
                    break;
            }
        }
        // Runs after the loop, so a malformed switch of the program's own is reported before a
        // wrong setting, wherever the two stand.
        if (CheckSettingsArguments(rest) is { } wrong) { error = wrong; return options; }
        // The windowed run requests the picture at frame Frames - 1 and stops at Frames, so
        // without a count it would never be taken. With 60, it is requested at frame 59.
        if (options.ScreenshotPath != null && options.Frames == null) options = options with { Frames = 60 };
        return options with { SettingsArguments = rest.ToArray() };
    }
}
