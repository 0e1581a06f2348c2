namespace BubbleScan.App.Service;

/// <summary>The answer of the sequences request: the user's projects in the order listed.</summary>
public sealed class ProjectResponse
{
    public string projectCount = "";
    public ProjectInfo[] projects = [];

    public static ProjectResponse CreateFromJSON(string jsonString) => JsonRecords.Read<ProjectResponse>(jsonString);
}

/// <summary>One project of a sequences answer.</summary>
public sealed class ProjectInfo
{
    public string sequenceName = "";
    public int id;
    public string start_time = "";
    public string end_time = "";
    public int process_percentage;
    public int featre_wanted_count;
}
