/*
 * Checks what leaves the device when the project form is submitted. A fake service records each
 * request, and a FormScreen pointed at it is clicked through its pages. One test compares the
 * create-project query with the choices made, both decoded and as sent. The other calls the submit
 * handler without running a frame and looks at what has started by then. Service and screen are
 * set up anew for each test, the answers being scripted before the screen is made.
 */
using BubbleScan.App.Submission;
using BubbleScan.App.Tests.Service;
using BubbleScan.Platform.Tests.Net;
using static BubbleScan.App.Submission.ProjectFormUi;

namespace BubbleScan.App.Tests.Submission;

/// <summary>What the submission sends: the create-project values, the timing upload, and the order they start in.</summary>
public sealed class CreateProjectRequestTests : IAsyncLifetime
{
    readonly FakeService service = new();
    /// <summary>
    /// Holds back the answer to the timing upload for the whole test; only DisposeAsync opens it.
    /// </summary>
    readonly Gate never = new();
    FormScreen screen = null!;

    public Task InitializeAsync()
    {
        service.On("makeProject", _ => ScriptedAnswer.Status(200, "{\"status\":\"created\",\"id\":57}"));
        service.On("upload_progress", _ => ScriptedAnswer.After(never.Task, ScriptedAnswer.Status(200, "{}")));
        // User, password and key contain characters such as &, =, # and + that would split or
        // change the query if they were sent unescaped.
        screen = new FormScreen(service.BaseAddress, service.CertificatePem, new ScriptedArchiver(), user: "ann & bob", password: "p&=#+ é?", apiKey: "K/+=");
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The held answer is let go first, so that no request is still waiting on it when the
        // service shuts down.
        never.Release();
        screen.Dispose();
        await service.DisposeAsync();
    }

    /// <summary>
    /// The first six values are what the test picks on the form, with null for no click; the last
    /// six are what the request must then carry.
    /// </summary>
    public sealed record Choice(bool Smoothing, string? Mesh, string? Texture, string? Resolution, bool Nira, bool Download,
        int Smooth, int TexturePixels, int MeshPercent, string MeshType, string TextureType, string SendBack);

    /// <summary>
    /// In the first row 8192 px is picked without a texture row, and 4096 is still sent. A mesh row
    /// brings 20 percent, no mesh row 0. "Nira,Return" is expected only where Nira is on and
    /// Download off; with both on, as in the second row, it is "Return".
    /// </summary>
    public static TheoryData<Choice> Choices => new()
    {
        new(true, null, null, "8192 px", true, false, 50, 4096, 0, "None", "None", "Nira,Return"),
        new(false, DecimateRow, ResizeRow, "2048 px", true, true, 0, 2048, 20, DecimateRow, ResizeRow, "Return"),
        new(false, RemeshRow, ReprojectRow, null, false, false, 0, 4096, 20, RemeshRow, ReprojectRow, "Return"),
        new(true, null, ReprojectRow, "16384 px", false, true, 50, 16384, 0, "None", ReprojectRow, "Return"),
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void MakeProject_CarriesTheChoices_AndTheFixedValues_AllPercentEncoded(Choice c)
    {
        var (smoothing, mesh, texture, resolution, nira, download, smooth, texturePixels, meshPercent, meshType, textureType, sendBack) = c;
        const string name = "Chair & Co #1 + ü=?";
        screen.PassName(name);
        if (smoothing) screen.Click(SmoothingRow);
        screen.Click(FeaturesNextButtonName);
        if (mesh != null) screen.Click(mesh);
        if (texture != null) screen.Click(texture);
        if (resolution != null) screen.Click(resolution);
        screen.App.Tick();
        // Clears the resolution mark, so the 4096 expected in this case is what the form falls
        // back to with nothing marked.
        if (resolution == null) screen.Mark("4096 px").SetActive(false);
        screen.Click(OptimizationNextButtonName);
        // The marks are set rather than clicked, because a click's outcome would depend on the
        // state they start in.
        screen.Mark(NiraRow).SetActive(nira);
        screen.Mark(DownloadRow).SetActive(download);
        screen.Click(SubmitButtonName);
        screen.AwaitProjectInfo();

        var q = Assert.Single(service.RequestsTo("makeProject"));
        // The keys are the names used on the wire, spelling included, and must stay as they are.
        // Smoothing decides two of the values: 50 with 3 iterations, or 0 with 0.
        var expected = new Dictionary<string, string>
        {
            ["username"] = "ann & bob", ["apiKey"] = "K/+=", ["password"] = "p&=#+ é?", ["sequenceName"] = name,
            ["m"] = "48151623420", ["Smooth"] = $"{smooth}", ["iterations"] = smoothing ? "3" : "0",
            ["newFileName"] = "none", ["newTextureName"] = "none",
            ["textureOptimizationPrecent"] = $"{texturePixels}", ["meshOptimizationPrecent"] = $"{meshPercent}",
            ["ProcessType"] = "photogrammetry", ["DataType"] = "RGB", ["DataInType"] = "mobile", ["DataInVersion"] = "image",
            ["MeshOptimizationType"] = meshType, ["TextureOptimizationType"] = textureType, ["SendBackData"] = sendBack,
        };
        // Whole sorted lists are compared, so a missing or an extra key fails too.
        Assert.Equal(expected.OrderBy(p => p.Key), q.Values.OrderBy(p => p.Key));

        var target = service.Server.Requests.Single(r => r.Target.Contains("/makeProject/")).Target;
        Assert.StartsWith("/api/makeProject/?username=", target);
        // The recorded values above are already decoded, so the encoding is checked on the raw
        // target: "ann & bob" has to appear as ann%20%26%20bob.
        foreach (var (key, value) in expected)
            Assert.Contains($"{key}={Uri.EscapeDataString(value)}", target);
        Assert.Equal("{\"status\":\"created\",\"id\":57}", screen.Form.theProjectInfo);
    }

    [Fact]
    public void SubmitButton_FreezesTheButton_AndStartsProgress_CreateProject_AndTimingUpload_BeforeReturning()
    {
        screen.PassName();
        screen.Click(FeaturesNextButtonName);
        screen.Click(OptimizationNextButtonName);
        // Other tasks may already be running, so only the increase is checked.
        int tasksBefore = screen.World.Tasks.Count;

        screen.Form.SubmitButton();

        Assert.False(screen.SubmitUsable);
        Assert.Equal("Uploading", screen.Form.SubmitButtonText!.Text);
        // The progress task waits in its measuring second and the create-project task polls its request.
        Assert.Equal(tasksBefore + 2, screen.World.Tasks.Count);
        // The answer is read by a task that needs frames, and none has run since the submit.
        Assert.Equal("", screen.Form.theProjectInfo);
        // Both requests are on the wire without a single frame: the timing upload with the number still empty.
        ProgressTests.WaitFor(() => service.Requests.Count >= 2);
        Assert.Single(service.RequestsTo("makeProject"));
        var timing = Assert.Single(service.RequestsTo("upload_progress"));
        Assert.Equal("", timing["sequenceIDNumber"]);
        Assert.Equal("ann & bob", timing["username"]);

        var raw = service.Server.Requests.Single(r => r.Target.Contains("/upload_progress/"));
        Assert.Equal("POST", raw.Method);
        Assert.Equal("application/json", raw.Header("accept"));
        Assert.False(raw.HasHeader("Transfer-Encoding"));
        Assert.StartsWith("multipart/form-data; boundary=", raw.Header("Content-Type"));
        // The part's headers come at the front of the body, so the first 400 bytes are enough to
        // find them.
        var head = System.Text.Encoding.UTF8.GetString(raw.Body, 0, 400);
        Assert.Contains("Content-Disposition: form-data; name=\"thisFile\"; filename=\"uploadTestFile.txt\"", head);
        Assert.Contains("Content-Type: application/x-tar", head);
        // Leaves up to 400 bytes for the boundaries and part headers around a file of a million
        // bytes.
        Assert.InRange(raw.BodyLength, 1_000_000, 1_000_400);
    }
}
