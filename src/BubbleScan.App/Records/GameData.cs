
namespace BubbleScan.App.Records;

/// <summary>
/// The session record: the credentials a request carries and the one outcome field it fills; also the
/// content of the saved-session file. A null field is absent.
/// </summary>
public sealed class GameData
{
    public string? userName;
    public string? password;
    public string? apiKey;
    public string? m;
    public string? response;
    public string? projectsResponse;
    public string? profileResponse;

    public GameData() { }

    public GameData(string? userNameEXT, string? passwordEXT, string? apiKeyEXT)
    {
        userName = userNameEXT;
        password = passwordEXT;
        apiKey = apiKeyEXT;
    }

    public static GameData CreateFromJSON(string jsonString) => JsonRecords.Read<GameData>(jsonString);

    public string ToJSON() => JsonRecords.Write(this);

    /// <summary>Absent, empty and "NULL" all mean that a credential is missing.</summary>
    public static bool HasValue(string? text) => !string.IsNullOrEmpty(text) && text != "NULL";
}
