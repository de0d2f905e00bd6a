/*
 * Plays the network physics scene against a loopback server, renders one frame in a hidden window,
 * and checks ghost pixels and statistics labels in it. The fixture does the work in its
 * constructor, once for the class, and the test reads Scene, Shot and the current camera
 * afterwards. With no display the constructor returns early and Host, Scene and Shot stay null, so
 * the test relies on WindowFact and uses the null-forgiving operator.
 */
using System.Numerics;
using Brennix.Base;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.Raylib;
using Quarnfell.Game.Tests.core;
using Quarnfell.Game.Tests.ui.hud;

namespace Quarnfell.Game.Tests.dormant.online;

/// <summary>The network physics test scene played for three seconds in a real window, then captured.</summary>
public sealed class NetPhysicsWindowFixture : IDisposable
{
    private readonly OnlineFixture? _f;

    public NetPhysicsWindowFixture()
    {
        if (!WindowHost.HasDisplay) return;
        var core = new CoreTestRuntime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        Host = new WindowHost(core.Runtime, new WindowSettings { Hidden = true });
        Host.Open();
        SmartFoxBridgeHeadless.ResetProcessState();
        NetworkPhysicsServerLogic.ResetProcessState();
        _f = new OnlineFixture(core);
        Scene = NetPhysicsEndToEndTests.Start(_f);
        // Frames of 10 ms: a snapshot every other frame, so the loss window's bounds fall between snapshot times.
        for (var i = 0; i < 300; i++)
        {
            // The manual clock and the frame time are moved separately and must advance by the
            // same 10 ms; 300 rounds make the three seconds.
            core.Clock.Advance(TimeSpan.FromMilliseconds(10));
            core.Tick(0.01f);
            // A real pause, invisible to the manual clock, which gives the sockets time to deliver
            // packets between frames.
            Thread.Sleep(1);
        }
        Host.Frame();
        Shot = Path.Combine(Path.GetTempPath(), $"quarnfell-netphysics-{Guid.NewGuid():N}.png");
        if (!Host.SaveScreenshot(Shot)) throw new InvalidOperationException("The screenshot could not be saved.");
    }

    public WindowHost? Host { get; }
    public NetPhysicsTestScene? Scene { get; }
    public string? Shot { get; }

    public void Dispose()
    {
        // A null _f means no window was opened, so there is nothing to release.
        if (_f is null) return;
        SmartFoxBridgeHeadless.SFS?.Disconnect();
        SmartFoxBridgeHeadless.ResetProcessState();
        NetworkPhysicsServerLogic.ResetProcessState();
        EventDispatcher.ClearAllListener();
        Host?.Dispose();
        _f.Dispose();
        // OnlineFixture was handed this core and does not own it, so it must be disposed here,
        // after its user.
        _f.Core.Dispose();
        var keep = Environment.GetEnvironmentVariable("QUARNFELL_KEEP_DORMANT_SHOTS");
        if (Shot is null || !File.Exists(Shot)) return;
        // The variable names a folder that receives a copy under a fixed name; the temporary
        // picture is deleted either way.
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(Shot, Path.Combine(keep, "quarnfell-netphysics.png"), overwrite: true);
        }
        File.Delete(Shot);
    }
}

public sealed class NetPhysicsWindowTests : IClassFixture<NetPhysicsWindowFixture>
{
    private readonly NetPhysicsWindowFixture _w;

    public NetPhysicsWindowTests(NetPhysicsWindowFixture fixture) => _w = fixture;

    [WindowFact]
    public void The_ghosts_lie_on_their_outlines_under_the_statistics()
    {
        var s = _w.Scene!;
        var camera = FrameDraw.Current.Camera;
        foreach (var ghost in s.Ghosts)
        {
            var p = ghost.Transform.Position;
            // The body's outline may cross the ghost's centre: any of five points inside the disc will do.
            var found = false;
            foreach (var offset in new[] { Vector2.Zero, new Vector2(0.25f, 0), new Vector2(-0.25f, 0), new Vector2(0, 0.25f), new Vector2(0, -0.25f) })
            {
                // The offsets are in world units, added before the projection, so they stay inside
                // the disc at any zoom.
                var c = DormantWindowFixture.At(_w.Shot!, camera.WorldToScreen(new Vector2(p.X, p.Y) + offset));
                found |= c.B > 150 && c.R < 140;
            }
            Assert.True(found, $"no ghost blue around {p}");
        }
        // Only the prefix is checked, because the figure varies from run to run.
        Assert.StartsWith("Ping: ", s.Ping.Text);
        // The figure itself follows real packet timing over the loopback server (a loaded machine loses a few).
        var loss = System.Text.RegularExpressions.Regex.Match(s.Loss.Text, @"^Loss: (\d+)%$");
        Assert.True(loss.Success, s.Loss.Text);
        // The pattern admits no minus sign, so a negative loss already fails at the match above.
        Assert.InRange(int.Parse(loss.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 0, 50);
    }
}
