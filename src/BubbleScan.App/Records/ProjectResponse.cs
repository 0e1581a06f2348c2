using System.Text.Json.Serialization;

namespace BubbleScan.App.Records;

/// <summary>
/// The answer of the sequences request: the user's projects in the order listed. A project whose
/// number or percentage is not a 32-bit integer cannot be shown or fetched: it alone is left out.
/// </summary>
public sealed class ProjectResponse
{
    public string projectCount = "";
    [JsonConverter(typeof(JsonRecords.ReadableRows<ProjectInfo>))]
    public ProjectInfo[] projects = [];

    public static ProjectResponse CreateFromJSON(string jsonString) => JsonRecords.Read<ProjectResponse>(jsonString);
}

/// <summary>One project of a sequences answer; only <see cref="id"/> and <see cref="process_percentage"/> must be readable.</summary>
public sealed class ProjectInfo
{
    [JsonConverter(typeof(JsonRecords.OptionalText))]
    public string sequenceName = "";
    public int id;
    [JsonConverter(typeof(JsonRecords.OptionalText))]
    public string start_time = "";
    [JsonConverter(typeof(JsonRecords.OptionalText))]
    public string end_time = "";
    public int process_percentage;
    [JsonConverter(typeof(JsonRecords.OptionalInt))]
    public int featre_wanted_count;
}
