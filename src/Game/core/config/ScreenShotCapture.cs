using Quarnfell.Engine;

namespace Brennix.Base;

/// <summary>
/// Prepares the screenshot folder, "Screenshots" under the persistent data folder, when it is created. A folder
/// that cannot be made (no right to write, a file in the way, a bad path) costs one warning and nothing else.
/// </summary>
public sealed class ScreenShotCapture : Component
{
    public string path => Path.Combine(Runtime.Current.App.PersistentDataPath, "Screenshots");

    protected override void OnCreated()
    {
        try
        {
            var folder = path;
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e)
        {
            Log.Warning($"The screenshot folder could not be created under {Runtime.Current.App.PersistentDataPath}: {e.Message}", this);
        }
    }
}
