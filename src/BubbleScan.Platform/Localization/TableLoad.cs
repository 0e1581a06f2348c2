namespace BubbleScan.Platform.Localization;

/// <summary>
/// An asynchronous load of a string table. It completes on the main thread, at the start of a later
/// frame, so the app can poll <see cref="IsDone"/> or listen to <see cref="Completed"/>.
/// </summary>
public sealed class TableLoad
{
    Action<TableLoad>? completed;

    internal TableLoad(string tableName, Locale? locale)
    {
        TableName = tableName;
        Locale = locale;
    }

    public string TableName { get; }
    /// <summary>The locale asked for; null when none was selected.</summary>
    public Locale? Locale { get; }
    public LoadStatus Status { get; private set; } = LoadStatus.Pending;
    public bool IsDone => Status != LoadStatus.Pending;
    public StringTable? Result { get; private set; }

    /// <summary>Why a failed load failed, in words fit for the log (no paths, no contents).</summary>
    public string? Error { get; private set; }

    /// <summary>Called once the load is done; a listener added afterwards is called at once.</summary>
    public event Action<TableLoad> Completed
    {
        add
        {
            if (IsDone) value(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    internal void Succeed(StringTable table)
    {
        Result = table;
        Status = LoadStatus.Succeeded;
        Fire();
    }

    internal void Fail(string error)
    {
        Error = error;
        Status = LoadStatus.Failed;
        Fire();
    }

    void Fire()
    {
        var listeners = completed;
        completed = null;
        listeners?.Invoke(this);
    }
}
