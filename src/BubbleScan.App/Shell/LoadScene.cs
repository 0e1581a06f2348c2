using BubbleScan.Platform.Core;

namespace BubbleScan.App.Shell;

/// <summary>The scan-start control (clears the last scan's files) and the back control.</summary>
public sealed class LoadScene : Component
{
    /// <summary>The object that carries the profile, whose restart setting the scan start follows.</summary>
    public Entity? EventSystem;

    /// <summary>Asks for the scan scene, then deletes old upload archives and the previous scan's photos.</summary>
    public void OnButtonClick()
    {
        // With a restart configured the main scene is asked for first; the later request wins, so the scan scene loads.
        if (EventSystem?.Get<IRestartFlag>() is { Restarts: true }) World.LoadScene(AppScenes.Main);
        World.LoadScene(AppScenes.Scan);
        var data = AppServices.Of(World).Data;
        try
        {
            foreach (var file in Directory.GetFiles(data.Root))
                if (file.EndsWith(".zip", StringComparison.Ordinal)) File.Delete(file);
            var images = data.PathOf("IMAGES");
            if (!Directory.Exists(images)) return;
            foreach (var file in Directory.GetFiles(images)) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The scene change is already requested; the remaining files stay for the next scan start.
            World.Log.Exception(e, "Scan start: deleting the last scan's files");
        }
    }

    public void GoBackButtonClick() => World.LoadScene(AppScenes.Main);
}
