// TEMPORARY: until the account work (AppServices) lands on main.
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Storage;

namespace BubbleScan.App;

public sealed record AppSettings
{
    public string? Language { get; init; }
}

public sealed class AppServices
{
    public required AppSettings Settings { get; init; }
    public required DataFolder Data { get; init; }
    public AppServices Register(World world) { world.SetSingle(this); return this; }
    /// <summary>
    /// Returns what Register stored in this world and throws when it finds nothing there, so the
    /// host must call Register before the first component asks for the services.
    /// </summary>
    public static AppServices Of(World world) =>
        world.Single<AppServices>() ?? throw new InvalidOperationException("The host has not registered the app services.");
}
