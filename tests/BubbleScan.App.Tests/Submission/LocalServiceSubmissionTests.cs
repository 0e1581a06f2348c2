/*
 * Runs one submission from form to main scene against a running service, then compares what the
 * screen showed, the archive on disk and the service's own records. The service comes from a class
 * fixture, and a fresh sign-up supplies the credentials that both the form and the final listing
 * request use.
 */
using BubbleScan.App.Records;
using BubbleScan.App.Submission;
using BubbleScan.App.Service;
using BubbleScan.App.Tests.Service;

namespace BubbleScan.App.Tests.Submission;

/// <summary>The whole submission against the real local service over HTTPS, frames paced at wall time.</summary>
public sealed class LocalServiceSubmissionTests(LocalServiceFixture service) : IClassFixture<LocalServiceFixture>
{
    /// <summary>A new user and the API key the service gave it at its first login.</summary>
    internal static async Task<(string User, string Password, string Key)> SignedUp(LocalServiceFixture service)
    {
        // The space and ampersand in the password would break a form body or query string that did
        // not escape them.
        var user = await service.SignedUpUser("maker", "pw & more");
        return (user.Name, user.Password, user.Key);
    }

    [Fact]
    public async Task Submission_CreatesTheProject_UploadsItsPhotos_AndReturnsToTheMainScene()
    {
        var (user, password, key) = await SignedUp(service);
        using var screen = new FormScreen(service.Service.BaseAddress, service.Service.CertificatePemPath, user: user, password: password, apiKey: key);
        screen.WritePhotos();

        screen.SubmitDefaults("Chair & Co");
        var detail = screen.Named(ProjectFormUi.UploadDetailName).Get<BubbleScan.Platform.Ui.Label>()!;
        var details = new List<string>();
        screen.App.TickPacedUntil(() =>
        {
            // The label is destroyed with the form when the scene changes, so its text is read
            // only before that. Storing changes alone makes the last entry the final text shown.
            if (!detail.Entity.IsDestroyed && (details.Count == 0 || details[^1] != detail.Text)) details.Add(detail.Text);
            // A submit button that is usable again also ends the wait, so a submission that gives
            // up fails at the next assertion with its status text.
            return screen.BackInMainScene || screen.SubmitUsable;
        }, 40);
        Assert.True(screen.BackInMainScene, screen.Status);
        // Beside the fixed status texts: the photos packed of the total, then the archive's bytes sent of its size.
        string size = BubbleScan.App.Shell.ProgressTexts.Size(new FileInfo(screen.Api.zipFileName!).Length);
        Assert.Contains("Packed 4 of 4 photos", details);
        Assert.Equal($"Sent {size} of {size}", details[^1]);
        Assert.Equal("Chair & Co", screen.World.Single<UploadedNotice>()?.Name);

        Assert.InRange(screen.Form.amountOfTimeForTestUpload, 1, 5);
        Assert.Equal(Path.Combine(screen.App.Storage.Data, $"Chair & Co_{screen.Form.theProjectIDNumber}.zip"), screen.Api.zipFileName);
        Assert.True(File.Exists(screen.Api.zipFileName));
        var list = await service.Send($"/sequences/?username={user}&apiKey={key}&password={Uri.EscapeDataString(password)}");
        var project = Assert.Single(ProjectResponse.CreateFromJSON(list.Body).projects);
        Assert.Equal("Chair & Co", project.sequenceName);
        // The form keeps the number as text, hence the conversion of the listed id.
        Assert.Equal(screen.Form.theProjectIDNumber, project.id.ToString());
        Assert.Contains(service.ServiceLog, line => line.Contains($"Project {project.id} received 4 photos"));
    }
}
