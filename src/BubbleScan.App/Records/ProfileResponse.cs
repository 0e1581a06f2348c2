namespace BubbleScan.App.Records;

/// <summary>The answer of the status request: the user's figures, as text.</summary>
public sealed class ProfileResponse
{
    public string profileName = "";
    public string projectsProcessed = "";
    public string subscriptionLevel = "";
    public string Credits = "";
    public string HoursSaved = "";
    public string FeaturesUsed = "";
    public string MoneySaved = "";
    public string MonthsOnPlatform = "";

    public static ProfileResponse CreateFromJSON(string jsonString) => JsonRecords.Read<ProfileResponse>(jsonString);
}
