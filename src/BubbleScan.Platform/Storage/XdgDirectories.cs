namespace BubbleScan.Platform.Storage;

/// <summary>The user's base directories after the XDG rules: a variable counts only when it holds an absolute path.</summary>
public static class XdgDirectories
{
    public const string AppFolderName = "BubbleScan";

    /// <summary>$XDG_DATA_HOME, else ~/.local/share.</summary>
    public static string DataHome(Func<string, string?>? environment = null) =>
        FromVariable("XDG_DATA_HOME", environment) ?? Path.Combine(Home(environment), ".local", "share");

    /// <summary>$XDG_CONFIG_HOME, else ~/.config.</summary>
    public static string ConfigHome(Func<string, string?>? environment = null) =>
        FromVariable("XDG_CONFIG_HOME", environment) ?? Path.Combine(Home(environment), ".config");

    static string? FromVariable(string name, Func<string, string?>? environment)
    {
        string? value = (environment ?? Environment.GetEnvironmentVariable)(name);
        return string.IsNullOrEmpty(value) || !Path.IsPathRooted(value) ? null : value;
    }

    static string Home(Func<string, string?>? environment)
    {
        string? home = (environment ?? Environment.GetEnvironmentVariable)("HOME");
        return string.IsNullOrEmpty(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home;
    }
}
