using BubbleScan.Platform.Core;

namespace BubbleScan.App.Account;

/// <summary>Opens the service's web site in the browser; the app stays where it is.</summary>
public sealed class WebLogin : Component
{
    public void ClickForWebsite()
    {
        var services = AppServices.Of(World);
        if (services.Settings.WebLoginTarget is { } address && !services.Browser.Open(address))
            World.Log.Info("The web site could not be opened");
    }
}
