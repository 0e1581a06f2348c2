using BubbleScan.App.Account;
using BubbleScan.Tools.Road;
using BubbleScan.App.Scenes;
using BubbleScan.Platform.Tests.Net;
using Xunit.Abstractions;
using static BubbleScan.EndToEnd.Tests.Robustness.FaultRun;

namespace BubbleScan.EndToEnd.Tests.Robustness;

/// <summary>Login and profile when the service goes away, answers slowly or answers nonsense.</summary>
public sealed class AccountFaultTests(ServiceFixture service, ITestOutputHelper output) : IClassFixture<ServiceFixture>
{
    // The sign-up's own login and the road's press both go out while the service is gone (each GET is
    // tried several times by the HTTP handler, a new connection each time, so the two end far apart).
    // The earlier one's failure used to land after the next press and reset the form under it.
    [Fact]
    public async Task ServiceGoneDuringLogin_KeepsTheCredentialsAndTheNextPressLogsIn()
    {
        await using var run = new FaultRun(service);
        // Closed without a word, as a service that has stopped mid-request.
        run.Middleman.Fault("password", _ => ScriptedAnswer.Raw([]));

        var report = run.Road.Run(ScanRoad.SignUp, ScanRoad.LogIn);

        FailedAt(ScanRoad.LogIn, report);
        Assert.Equal(run.Road.Options.UserName, run.TextOf("User Name"));
        Assert.Equal(run.Road.Options.Password, run.TextOf("Password"));
        Assert.True(run.Usable(MainScene.LoginButtonName));
        output.WriteLine($"login, service gone (closed without an answer): status \"{run.TextOf("Login Status")}\", credentials kept, button usable, {run.Middleman.Seen.Count(p => p == "password")} login requests seen");

        run.Middleman.Clear("password");
        Passed(run.Road.Run(ScanRoad.LogIn, ScanRoad.LogIn));
        output.WriteLine("login, service back: logged in at the first press");
        Passed(run.Road.Run(ScanRoad.OpenProfile, ScanRoad.OpenProfile));
    }

    [Fact]
    public async Task LateFailureOfAnEarlierLogin_LeavesTheLaterPressToLogIn()
    {
        await using var run = new FaultRun(service);
        // The first login (the sign-up's own) is held until a second one arrives, then dropped, while
        // the second waits a little before the service's answer goes back.
        var firstDropped = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        string? first = null;
        run.Middleman.Fault("password", f =>
        {
            var nonce = NonceOf(f.Request.Target);
            if (Interlocked.CompareExchange(ref first, nonce, null) is null || first == nonce)
                return ScriptedAnswer.After(firstDropped.Task, ScriptedAnswer.Raw([]));
            firstDropped.TrySetResult();
            return ScriptedAnswer.After(Task.Delay(TimeSpan.FromMilliseconds(600)), Pass(f));
        });

        Passed(run.Road.Run(ScanRoad.SignUp, ScanRoad.SignUp));
        // The sign-up's login must be the one held, so it has to reach the service before the press.
        await WaitFor(() => first != null, "the sign-up's login");
        Passed(run.Road.Run(ScanRoad.LogIn, ScanRoad.LogIn));
        Assert.True(firstDropped.Task.IsCompleted, "the press did not overlap the sign-up's login");
        output.WriteLine("earlier login dropped while the press was out: the press logged in");
    }

    static string NonceOf(string target)
    {
        int at = target.IndexOf("&m=", StringComparison.Ordinal);
        return at < 0 ? target : target[(at + 3)..];
    }

    static async Task WaitFor(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"no {what} within 10 s");
            await Task.Delay(10);
        }
    }

    [Fact]
    public async Task SlowAnswers_HoldNoFrameAndTheRoadGoesOn()
    {
        await using var run = new FaultRun(service);
        foreach (var path in new[] { "password", "status", "sequences" })
            run.Middleman.Fault(path, f => ScriptedAnswer.After(Task.Delay(TimeSpan.FromSeconds(3)), Pass(f)));

        Passed(run.Road.Run(ScanRoad.SignUp, ScanRoad.StartScan));

        // A main loop that waited on the network would have one frame as long as the answer's delay.
        output.WriteLine($"slow answers (3 s each): longest frame {run.Road.Hand.LongestFrame.TotalMilliseconds:F0} ms");
        Assert.True(run.Road.Hand.LongestFrame < TimeSpan.FromSeconds(2), $"a frame took {run.Road.Hand.LongestFrame}");
    }

    [Fact]
    public async Task MalformedStatus_LeavesTheProfileUnopenedAndALaterPressShowsIt()
    {
        await using var run = new FaultRun(service);
        Passed(run.Road.Run(ScanRoad.SignUp, ScanRoad.LogIn));
        run.Middleman.Fault("status", _ => ScriptedAnswer.Status(200, "{\"profileName\":\"x\",\"Credits\":", contentType: "application/json"));

        FailedAt(ScanRoad.OpenProfile, run.Impatient().Run(ScanRoad.OpenProfile, ScanRoad.OpenProfile));
        Assert.Equal("", run.TextOf("Profile Picture Title"));
        Assert.True(run.Usable(MainScene.ProfileButtonName));
        output.WriteLine("malformed status: the profile stays closed, the home panel usable");

        run.Middleman.Clear("status");
        Passed(run.Road.Run(ScanRoad.OpenProfile, ScanRoad.StartScan));
    }

    [Fact]
    public async Task DamagedSavedSession_IsReplacedByTheTypedLogin()
    {
        await using var run = new FaultRun(service);
        var file = Path.Combine(run.App.DataFolder, SaveLoadData.FileName);
        var junk = new byte[300];
        new Random(11).NextBytes(junk);
        File.WriteAllBytes(file, junk);

        // The credentials typed are the ones sent, whatever the file holds; the success writes the file anew.
        Passed(run.Road.Run(ScanRoad.SignUp, ScanRoad.LogIn));
        Assert.NotEqual(junk, File.ReadAllBytes(file));
        output.WriteLine("damaged toasty.dat: login screen; the typed login passes and the file is written anew");
    }

    static ScriptedAnswer Pass(Middleman.Forwarded f)
    {
        var (status, body, reason, type) = f.Pass();
        return ScriptedAnswer.Bytes(status, body, reason, type);
    }
}
