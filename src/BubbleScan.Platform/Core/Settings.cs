using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace BubbleScan.Platform.Core;

/// <summary>
/// Settings from appsettings.json, overridden by environment variables (BUBBLESCAN_ prefix, "__" for
/// nesting) and then by the command line (--Key value). Each subsystem reads its own keys.
/// </summary>
public sealed class Settings
{
    public const string EnvironmentPrefix = "BUBBLESCAN_";

    // Friendly command-line names for keys a user types often.
    static readonly Dictionary<string, string> switches = new()
    {
        ["--data-dir"] = "DataFolder",
        ["--service"] = "ServiceBaseAddress",
        ["--width"] = "ScreenWidth",
        ["--height"] = "ScreenHeight",
        ["--language"] = "Language",
    };

    readonly IConfiguration config;

    Settings(IConfiguration config) => this.config = config;

    public static Settings Load(string? jsonFile, string[] commandLine) =>
        new(new ConfigurationBuilder()
            .AddJsonFile(jsonFile ?? "appsettings.json", optional: true)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddCommandLine(commandLine, switches)
            .Build());

    public static Settings FromValues(IEnumerable<KeyValuePair<string, string?>> values) =>
        new(new ConfigurationBuilder().AddInMemoryCollection(values).Build());

    public static Settings Empty => FromValues([]);

    /// <summary>A copy with some keys set, as the desktop does when it starts the local service.</summary>
    public Settings With(params (string Key, string? Value)[] overrides) =>
        new(new ConfigurationBuilder()
            .AddConfiguration(config)
            .AddInMemoryCollection(overrides.Select(o => new KeyValuePair<string, string?>(o.Key, o.Value)))
            .Build());

    public string? Get(string key)
    {
        var value = config[key];
        return string.IsNullOrEmpty(value) ? null : value;
    }

    public string Get(string key, string fallback) => Get(key) ?? fallback;

    public int GetInt(string key, int fallback) =>
        int.TryParse(Get(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public float GetFloat(string key, float fallback) =>
        float.TryParse(Get(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public bool GetBool(string key, bool fallback) => bool.TryParse(Get(key), out var v) ? v : fallback;

    public string? DataFolder => Get("DataFolder");
    public int ScreenWidth => GetInt("ScreenWidth", 540);
    public int ScreenHeight => GetInt("ScreenHeight", 960);
}
