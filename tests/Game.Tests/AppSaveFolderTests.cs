/*
 * Runs the app's Main in-process for two headless frames on a unique temporary save folder,
 * expects exit code 0 and a cloud subfolder, then deletes the folder.
 */
namespace Quarnfell.Game.Tests;

public class AppSaveFolderTests
{
    [Fact]
    public void The_app_keeps_the_cloud_records_under_the_save_folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarnfell-savedir-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, Quarnfell.App.Program.Main(new[] { "--headless", "--frames", "2", "--save-dir", dir }));
            Assert.True(Directory.Exists(Path.Combine(dir, "cloud")));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
