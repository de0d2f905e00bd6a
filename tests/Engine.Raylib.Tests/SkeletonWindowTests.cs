/*
 * Draws two animated skeletons in a hidden window and proves from pixels that they appear and
 * move. Place puts a skeleton into the world, Shoot renders a frame and cuts a world-space box out
 * of its screenshot, and Matching and Differing count pixels in those cuttings. The test takes a
 * picture of each skeleton, advances both poses by hand, takes the pictures again and compares.
 * Saved files are listed in _shots and deleted on disposal.
 */
using System.Numerics;
using Quarnfell.Engine;
using RL = Raylib_cs.Raylib;

namespace Quarnfell.Engine.Raylib.Tests;

/// <summary>
/// The two shipped skeletons in a window of their own: a walker mid-stride and a chest opening. Game time is held
/// still, and the pose is moved on by hand between two pictures, so the pictures do not depend on the frame rate.
/// </summary>
public sealed class SkeletonWindowTests : IDisposable
{
    private readonly Runtime? _runtime;
    private readonly WindowHost? _host;
    private readonly List<string> _shots = new();

    public SkeletonWindowTests()
    {
        if (!WindowHost.HasDisplay) return;
        _runtime = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        _host = new WindowHost(_runtime, new WindowSettings { Hidden = true });
        _host.Open();
    }

    public void Dispose()
    {
        _host?.Dispose();
        _runtime?.Dispose();
        foreach (var shot in _shots) if (File.Exists(shot)) File.Delete(shot);
    }

    private static WorldSkeleton Place(string file, string animation, Vector3 at) =>
        new SceneObject(file) { Transform = { Position = at } }.AddComponent<WorldSkeleton>(s =>
        {
            s.SkeletonDataAsset = SkeletonDataAsset.FromContent("skeletons/" + file + ".json");
            s.AnimationName = animation;
            // The chest's "open" plays once, so its lid stays up at the end instead of starting
            // over.
            s.Loop = animation != "open";
        });

    /// <summary>Draws a frame, saves it and reads back the pixels of a world-space box (rows from the bottom).</summary>
    private unsafe Color32[,] Shoot(Rect worldBox)
    {
        _host!.Frame();
        var path = Path.Combine(Path.GetTempPath(), $"quarnfell-skeleton-{Guid.NewGuid():N}.png");
        // Listed before saving, so Dispose removes the file even when an assertion below fails.
        _shots.Add(path);
        Assert.True(_host.SaveScreenshot(path));
        var image = RL.LoadImage(path);
        // The index arithmetic below counts four bytes per pixel, so the image is brought to RGBA
        // whatever the PNG held.
        RL.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        var camera = FrameDraw.Current.Camera;
        var min = camera.WorldToScreen(worldBox.Min);
        var max = camera.WorldToScreen(worldBox.Max);
        var w = (int)(max.X - min.X);
        var h = (int)(max.Y - min.Y);
        var pixels = new Color32[w, h];
        var data = (byte*)image.Data;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Image rows run from the top, screen y from the bottom. In a picture 720 high,
                // screen y 100 is row 720 - 1 - 100 = 619.
                var row = image.Height - 1 - ((int)min.Y + y);
                var i = (row * image.Width + (int)min.X + x) * 4;
                pixels[x, y] = new Color32(data[i], data[i + 1], data[i + 2], data[i + 3]);
            }
        // Frees the native memory behind data; the colours have been copied into the managed array
        // by now.
        RL.UnloadImage(image);
        return pixels;
    }

    /// <summary>
    /// Both arrays must have the same size. A pixel counts when its red, green and blue differences
    /// add up to more than 30: 12 + 10 + 9 = 31 counts, 10 + 10 + 10 does not. Alpha is ignored.
    /// </summary>
    private static int Differing(Color32[,] a, Color32[,] b)
    {
        var n = 0;
        for (var x = 0; x < a.GetLength(0); x++)
            for (var y = 0; y < a.GetLength(1); y++)
                if (Math.Abs(a[x, y].R - b[x, y].R) + Math.Abs(a[x, y].G - b[x, y].G) + Math.Abs(a[x, y].B - b[x, y].B) > 30) n++;
        return n;
    }

    private static int Matching(Color32[,] a, Func<Color32, bool> test)
    {
        var n = 0;
        foreach (var c in a) if (test(c)) n++;
        return n;
    }

    [WindowFact]
    public void Skeletons_are_drawn_and_their_pictures_change_as_they_animate()
    {
        // Each Shoot draws a frame, which would otherwise move the animations on between pictures.
        GameTime.TimeScale = 0f;
        var walker = Place("test-walker", "walk", new Vector3(-2f, -1.5f, 0f));
        var chest = Place("test-chest", "open", new Vector3(2f, -1f, 0f));
        // Each box surrounds one skeleton only: the walker's covers x from -3 to -1, the chest's
        // from 1 to 3.
        var walkerBox = new Rect(-3f, -1.6f, 2f, 2.8f);
        var chestBox = new Rect(1f, -1.1f, 2f, 2f);

        var walkerBefore = Shoot(walkerBox);
        var chestBefore = Shoot(chestBox);
        // The body's blue and the chest's brown are where the skeletons stand.
        Assert.True(Matching(walkerBefore, c => c.B > 150 && c.R < 100) > 1000, "the walker's body is not drawn");
        Assert.True(Matching(chestBefore, c => c.R > 100 && c.G is > 60 and < 120 && c.B < 70) > 1000, "the chest is not drawn");

        walker.AnimationState!.Update(0.4f);
        // Update only moves the animation's clock on; Pose applies it to the skeleton, so without
        // this call the next picture would show the old stance.
        walker.Pose();
        chest.AnimationState!.Update(0.6f);
        chest.Pose();
        var walkerAfter = Shoot(walkerBox);
        var chestAfter = Shoot(chestBox);

        Assert.True(Differing(walkerBefore, walkerAfter) > 500, "the walker's stride did not change the picture");
        Assert.True(Differing(chestBefore, chestAfter) > 500, "the chest's lid did not open in the picture");
        // The glow that fades in as the lid opens is pale yellow.
        static bool Glow(Color32 c) => c.R > 160 && c.G > 150 && c.B is > 80 and < 200 && c.R - c.B > 40;
        // Compared with the earlier picture, so pixels that already looked pale yellow do not
        // count as glow.
        Assert.True(Matching(chestAfter, Glow) > Matching(chestBefore, Glow) + 500, "the glow did not fade in");
        // Names an existing folder. The files are numbered in shooting order: 0 and 1 are walker
        // and chest before the change, 2 and 3 after it.
        var keep = Environment.GetEnvironmentVariable("QUARNFELL_KEEP_SKELETON_SHOTS");
        if (!string.IsNullOrEmpty(keep))
            for (var i = 0; i < _shots.Count; i++) File.Copy(_shots[i], Path.Combine(keep, $"skeleton-{i}.png"), overwrite: true);
    }
}
