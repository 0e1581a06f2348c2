using BubbleScan.Platform.Core;

namespace BubbleScan.Platform.Localization;

/// <summary>
/// The languages of one world: the available locales, the selected one, and string tables loaded
/// asynchronously by name for the selected locale. Initialisation and every load complete on the
/// main thread at the start of a later frame.
/// </summary>
public sealed class LocalizationSystem
{
    readonly World world;
    readonly IStringTableSource source;
    readonly List<Locale> locales;

    public LocalizationSystem(World world, IStringTableSource source, IEnumerable<Locale>? locales = null)
    {
        this.world = world;
        this.source = source;
        this.locales = (locales ?? Locale.Shipped).ToList();
        // Initialising is asynchronous on a phone; keeping it so here lets the app's wait mean something.
        world.MainThread.Post(() => IsInitialized = true);
    }

    /// <summary>The world's system, made with the shipped tables the first time it is asked for.</summary>
    public static LocalizationSystem Of(World world)
    {
        var system = world.Single<LocalizationSystem>();
        if (system == null)
        {
            system = new LocalizationSystem(world, new EmbeddedTableSource());
            world.SetSingle(system);
        }
        return system;
    }

    public bool IsInitialized { get; private set; }

    /// <summary>The locales this system offers, in the order it was given them (not sorted).</summary>
    public IReadOnlyList<Locale> AvailableLocales => locales;

    public Locale? SelectedLocale { get; set; }

    /// <summary>Starts loading a table for the selected locale; the handle completes on a later frame.</summary>
    public TableLoad GetTableAsync(string tableName)
    {
        var locale = SelectedLocale;
        var load = new TableLoad(tableName, locale);
        if (locale == null)
        {
            world.MainThread.Post(() => load.Fail("no locale is selected"));
            return load;
        }
        Task<IReadOnlyDictionary<string, string>?> reading;
        try { reading = source.ReadAsync(tableName, locale); }
        catch (Exception e) { reading = Task.FromException<IReadOnlyDictionary<string, string>?>(e); }
        // A source that answers at once completes on the next frame, so tests can count frames.
        if (reading.IsCompleted) world.MainThread.Post(() => Complete(load, reading));
        else reading.ContinueWith(t => world.MainThread.Post(() => Complete(load, t)), System.Threading.Tasks.TaskScheduler.Default);
        return load;
    }

    void Complete(TableLoad load, Task<IReadOnlyDictionary<string, string>?> reading)
    {
        var locale = load.Locale!;
        if (reading.IsFaulted || reading.IsCanceled)
        {
            var error = reading.Exception?.InnerException?.GetType().Name ?? "cancelled";
            world.Log.Info($"String table \"{load.TableName}\" failed to load for {locale.Code}: {error}");
            load.Fail(error);
        }
        else if (reading.Result is not { } entries)
        {
            world.Log.Info($"String table \"{load.TableName}\" failed to load for {locale.Code}: no such table");
            load.Fail("no such table");
        }
        else load.Succeed(new StringTable(load.TableName, locale, entries));
    }
}
