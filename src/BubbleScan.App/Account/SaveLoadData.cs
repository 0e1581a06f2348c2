using System.Text.Json;
using BubbleScan.App.Records;
using BubbleScan.Platform.Core;

namespace BubbleScan.App.Account;

/// <summary>
/// The session holder on "SaveInfo": the one shared copy of the signed-in user, kept across scene loads,
/// and its saved-session file "toasty.dat", sealed by the protected storage.
/// </summary>
public sealed class SaveLoadData : Component
{
    public const string FileName = "toasty.dat";

    public string? userName = "";
    public string? password = "";
    public string? apiKey = "";
    public string? m = "";
    public string? response = "";
    public string? projectsResponse = "";
    public string? profileResponse = "";
    public string? Credits = "";
    public object? theCreatedMesh;

    AppServices Services => AppServices.Of(World);

    /// <summary>The data folder's path followed by "/toasty.dat".</summary>
    public string FilePath => Services.Data.PathOf(FileName);

    public bool FileExists => File.Exists(FilePath);

    protected override void OnStart() => LoadFile();

    /// <summary>Replaces the file with the holder's user name, password and API key; a write failure is the caller's to handle.</summary>
    public void SaveFile()
    {
        var record = new GameData(userName, password, apiKey);
        Services.Protected.WriteAllText(FilePath, record.ToJSON());
    }

    /// <summary>
    /// Reads the file into the holder's user name, password and API key. A missing file changes nothing;
    /// a damaged or foreign one leaves the three as empty texts.
    /// </summary>
    public void LoadFile()
    {
        string path = FilePath;
        if (!File.Exists(path)) return;
        GameData? record = null;
        if (Services.Protected.ReadAllText(path) is { } json)
        {
            try { record = GameData.CreateFromJSON(json); }
            catch (JsonException) { }
        }
        userName = record != null ? record.userName : "";
        password = record != null ? record.password : "";
        apiKey = record != null ? record.apiKey : "";
    }

    /// <summary>Removes the file; false when there was none.</summary>
    public bool DeleteFile()
    {
        string path = FilePath;
        if (!File.Exists(path)) return false;
        File.Delete(path);
        return true;
    }
}
