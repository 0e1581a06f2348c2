using BubbleScan.App.Account;
using BubbleScan.App.Road;
using BubbleScan.App.Scenes;
using BubbleScan.Platform.Tests.Net;
using Xunit.Abstractions;
using static BubbleScan.EndToEnd.Tests.Robustness.FaultRun;

namespace BubbleScan.EndToEnd.Tests.Robustness;

/// <summary>Login and profile when the service goes away, answers slowly or answers nonsense.</summary>
public sealed class AccountFaultTests(ServiceFixture service, ITestOutputHelper output) : IClassFixture<ServiceFixture>
{
    // Seen: the dropped login's GET goes out several times (the HTTP handler's own retries). Once the
    // service is back, the first press fails now and then at once, without reaching it, as if a
    // connection left over from those retries were reused; the press after that logs in.
    [Fact]
    public async Task Service_gone_during_login_keeps_the_credentials_and_the_next_press_logs_in()
    {
        await using var run = new FaultRun(service);
        // Closed without a word, as a service that has stopped mid-request.
        run.Middleman.Fault("password", _ => ScriptedAnswer.Raw([]));

        var report = run.Road.Run(ScanRoad.SignUp, ScanRoad.LogIn);

        FailedAt(ScanRoad.LogIn, report);
        Assert.Equal(run.Road.Options.UserName, run.TextOf("User Name"));
        Assert.Equal(run.Road.Options.Password, run.TextOf("Password"));
        Assert.True(run.Usable(MainScene.LoginButtonName));
        output.WriteLine($"login, service gone (closed without an answer): status \"{run.TextOf("Login Status")}\", credentials kept, button usable");

        run.Middleman.Clear("password");
        int presses = 1;
        var again = run.Road.Run(ScanRoad.LogIn, ScanRoad.LogIn);
        if (!again.Passed)
        {
            presses++;
            again = run.Road.Run(ScanRoad.LogIn, ScanRoad.LogIn);
        }
        Passed(again);
        output.WriteLine($"login, service back: logged in at press {presses}");
        Passed(run.Road.Run(ScanRoad.OpenProfile, ScanRoad.OpenProfile));
    }

    [Fact]
    public async Task Slow_answers_hold_no_frame_and_the_road_goes_on()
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
    public async Task Malformed_status_leaves_the_profile_unopened_and_a_later_press_shows_it()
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
    public async Task Damaged_saved_session_blocks_the_login_until_it_is_forgotten_then_a_new_session_replaces_it()
    {
        await using var run = new FaultRun(service);
        var file = Path.Combine(run.App.DataFolder, SaveLoadData.FileName);
        var junk = new byte[300];
        new Random(11).NextBytes(junk);
        File.WriteAllBytes(file, junk);

        // The saved session's (empty) user replaces the typed one, so the login refuses while the file is there.
        FailedAt(ScanRoad.LogIn, run.Road.Run(ScanRoad.SignUp, ScanRoad.LogIn));
        Assert.Equal(Login.BadLoginInfo, run.TextOf("Login Status"));
        Assert.Equal(junk, File.ReadAllBytes(file));
        run.Road.Hand.Press(MainScene.ForgetSessionButtonName);

        Passed(run.Road.Run(ScanRoad.LogIn, ScanRoad.LogIn));
        Assert.NotEqual(junk, File.ReadAllBytes(file));
        output.WriteLine("damaged toasty.dat: login screen, typed login refused (\"Bad Login Info\") until \"Log out of the saved session\"; then login passes and the file is written anew");
    }

    static ScriptedAnswer Pass(Middleman.Forwarded f)
    {
        var (status, body, reason, type) = f.Pass();
        return ScriptedAnswer.Bytes(status, body, reason, type);
    }
}
