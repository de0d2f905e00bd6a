using Quarnfell.Engine;

namespace Brennix.Base;

/// <summary>Prepares the screenshot folder beside the application's data folder when it is created.</summary>
public sealed class ScreenShotCapture : Component
{
    public string path => Path.Combine(Runtime.Current.App.ContentRoot, "../Screenshots/");

    protected override void OnCreated()
    {
        try
        {
            if (!Directory.Exists(path)) Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The screenshot folder {path} could not be created: {e.Message}", this);
        }
    }
}
