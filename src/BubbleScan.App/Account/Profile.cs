using System.Globalization;
using System.Text.Json;
using BubbleScan.App.Records;
using BubbleScan.App.Shell;
using BubbleScan.App.Service;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Account;

/// <summary>
/// The home screen's profile and scan controls on "Event System": fetches the user's figures into the
/// profile panel, and fills the scan prompt from the session's credits.
/// </summary>
public sealed class Profile : Component, IRestartFlag
{
    public const string Good = "Good";
    public const string Broke = "Broke";
    public const string BrokeQuestion = "Error with Login. Reload?";
    public const string NoCreditsQuestion = "0 credits! Would you like to scan anyway?";
    public const string CreditsQuestion = "{0} credits. Would you like to scan?";
    public const string Quit = "QUIT";
    public const int ProfilePanel = 3;
    const int Looks = 10;

    public Label? ProfilePictureTitle;
    public Label? HoursSavedTitle;
    public Label? ProjectsProcessedTitle;
    public Label? SubscriptionLevelTitle;
    public Label? NumberOfHoursProcessedTitle;
    public Label? FeaturesUsedTitle;
    public Label? MoneySavedTitle;
    public Label? MonthsOnPlatformTitle;
    public SaveLoadData? eventSystemSaveLoadData;
    public APICall? eventSystemApiCall;
    public PanelSwitcher? mainPanel;
    public GameData? userInfo;
    public ProfileResponse thisUser = new();
    public Label? MoveDonTMove;
    public Label? NoButton;
    public bool RESTART;

    bool IRestartFlag.Restarts => RESTART;

    // The requests and readings of the user signed in now, stopped when that user logs out.
    readonly List<TaskHandle> running = new();

    /// <summary>"Broke" when the holder has no usable user; otherwise starts a status request and its reading, "Good".</summary>
    public string GetClientData()
    {
        var holder = eventSystemSaveLoadData;
        if (holder == null || !GameData.HasValue(holder.userName) || !GameData.HasValue(holder.password) || !GameData.HasValue(holder.apiKey))
            return Broke;
        userInfo = new GameData(holder.userName, holder.password, holder.apiKey);
        var api = eventSystemApiCall ?? throw new InvalidOperationException("Profile has no service client.");
        running.RemoveAll(t => t.IsDone);
        running.Add(StartTask(api.GetProfileInfo(userInfo)));
        running.Add(StartTask(makeThisUserData(userInfo)));
        return Good;
    }

    IEnumerator<Wait> makeThisUserData(GameData record)
    {
        while (record.profileResponse == null) yield return Wait.EndOfFrame;
        try
        {
            thisUser = ProfileResponse.CreateFromJSON(record.profileResponse);
        }
        catch (JsonException)
        {
            // An error description is no profile: the figures read before stay.
        }
    }

    /// <summary>The profile control.</summary>
    public void OnButtonClick()
    {
        GetClientData();
        running.Add(StartTask(MoveOn()));
    }

    /// <summary>
    /// Forgets the user who logged out: the figures read, the labels that show them, and every request
    /// and reading still under way, so none of it reaches the next user's screen.
    /// </summary>
    public void Forget()
    {
        foreach (var task in running) StopTask(task);
        running.Clear();
        userInfo = null;
        thisUser = new ProfileResponse();
        foreach (var label in (Label?[])[ProfilePictureTitle, HoursSavedTitle, ProjectsProcessedTitle, SubscriptionLevelTitle,
                     NumberOfHoursProcessedTitle, FeaturesUsedTitle, MoneySavedTitle, MonthsOnPlatformTitle])
            Show(label, "");
    }

    // Waits about ten frames only: a profile that arrives later shows at the next press.
    IEnumerator<Wait> MoveOn()
    {
        for (int look = 1; string.IsNullOrEmpty(thisUser.profileName); look++)
        {
            yield return Wait.EndOfFrame;
            if (look == Looks) yield break;
        }
        Show(ProfilePictureTitle, thisUser.profileName);
        Show(HoursSavedTitle, thisUser.HoursSaved);
        Show(ProjectsProcessedTitle, thisUser.projectsProcessed);
        Show(SubscriptionLevelTitle, thisUser.subscriptionLevel);
        Show(NumberOfHoursProcessedTitle, thisUser.Credits);
        Show(FeaturesUsedTitle, thisUser.FeaturesUsed);
        Show(MoneySavedTitle, thisUser.MoneySaved);
        Show(MonthsOnPlatformTitle, thisUser.MonthsOnPlatform);
        mainPanel?.ShowPanel(ProfilePanel);
        yield return Wait.NextFrame;
    }

    /// <summary>The scan control: the scan prompt's question from the session and its credits.</summary>
    public void OnScanButtonClick()
    {
        if (GetClientData() == Broke)
        {
            Show(MoveDonTMove, BrokeQuestion);
            Show(NoButton, Quit);
            return;
        }
        if (!int.TryParse(eventSystemSaveLoadData!.Credits, NumberStyles.Integer, CultureInfo.InvariantCulture, out int credits))
            return;
        Show(MoveDonTMove, credits <= 0
            ? NoCreditsQuestion
            : string.Format(CultureInfo.InvariantCulture, CreditsQuestion, credits));
    }

    /// <summary>Quits the app when the scene has set <see cref="RESTART"/>.</summary>
    public void IfApplicationRestart()
    {
        if (RESTART) World.Quit();
    }

    /// <summary>Loads the main scene again, which logs in again from the saved session.</summary>
    public void RestartApp() => World.LoadScene(0);

    static void Show(Label? label, string? text)
    {
        if (label != null) label.Text = text ?? "";
    }
}
