using BubbleScan.App.Service;
using BubbleScan.App.Tests.Service;

namespace BubbleScan.App.Tests.Account;

[CollectionDefinition(nameof(StandardOutput), DisableParallelization = true)]
public sealed class StandardOutput;

/// <summary>Standard output is the process's own: this class runs alone while it watches it.</summary>
[Collection(nameof(StandardOutput))]
public sealed class SecretsTests(LocalServiceFixture service) : IClassFixture<LocalServiceFixture>
{
    [Fact]
    public void AfterSignupAndLogin_NeitherPasswordNorKey_InTheLogsOrOnStandardOutput()
    {
        string user = LocalServiceFixture.UniqueName("secret");
        const string password = "Pa55-word-never-logged";
        var console = new StringWriter();
        var original = Console.Out;
        Console.SetOut(console);
        string key;
        IReadOnlyList<string> appLog;
        try
        {
            using var app = service.NewApp();
            app.Log.WriteToConsole = true;
            var screen = new MainScreen(app);
            app.Tick(3);
            // A refused login first, so the failure paths log too.
            screen.LogIn(user, "wrong-" + password);
            screen.FillSignup("F", "L", user, user + "@example.org", password, password);
            screen.Click(Scenes.MainScene.SignupButtonName);
            screen.Until(() => screen.Login.alreadyLoggedIn);
            key = screen.Holder.apiKey!;
            // The profile's answer read too, so its path has had the chance to log.
            screen.ShowProfile();
            appLog = app.Log.FileLines();
        }
        finally
        {
            Console.SetOut(original);
        }

        foreach (var secret in new[] { password, key, Uri.EscapeDataString(password) })
        {
            Assert.DoesNotContain(appLog, line => line.Contains(secret));
            Assert.DoesNotContain(secret, console.ToString());
            Assert.DoesNotContain(service.ServiceLog, line => line.Contains(secret));
        }
    }
}
