using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Kit;
using Quarnfell.Map;

namespace Quarnfell.Bench;

/// <summary>
/// Twenty room objects with their range detectors (radius 2.5 on "Character") and tap detectors (a circle on
/// "Input"), a unit standing among them and a tap going down every frame: the frame with them against the same frame
/// without them.
/// </summary>
public static class RoomObjectBench
{
    public const int Objects = 20;

    public static void Run()
    {
        using var runtime = new Runtime();
        new SceneObject("Main Camera").AddComponent<FollowCamera>();
        var unit = new SceneObject("Unit") { Layer = Layers.Character };
        unit.AddComponent<CircleCollider>(c => c.Radius = 0.3f);
        unit.Transform.Position = new Vector3(5f, 0f, 0f);
        var down = false;
        void Frame()
        {
            down = !down;
            runtime.Input.SetPointer(down, new Vector2(640, 360));
            runtime.Tick(1f / 60f);
        }

        var empty = Measure.Run(Frame, calls: 4000);
        for (var i = 0; i < Objects; i++)
        {
            var obj = new SceneObject("Object" + i);
            obj.Transform.Position = new Vector3(i % 5 * 3f, i / 5 * 3f, 0f);
            obj.AddComponent<HeroInRangeDetector>(d =>
            {
                d.DetectRange = 2.5f;
                d.DetectLayer = Layers.GetMask("Character");
            });
            var tap = new SceneObject("Tap", obj.Transform) { Layer = Layers.Input };
            tap.AddComponent<CircleCollider>(c =>
            {
                c.Radius = 0.8f;
                c.IsTrigger = true;
            });
            tap.AddComponent<OnClickDetector>();
        }
        var lit = Measure.Run(Frame, calls: 4000);
        Measure.Print("room objects: frame without the objects", empty);
        Measure.Print("room objects: frame with 20 objects polling and tapped", lit);
        Console.WriteLine($"room objects: their share {(lit.MicrosecondsPerCall - empty.MicrosecondsPerCall) / 1000.0:0.0000} ms per frame (target under 0.02 ms), " +
                          $"{lit.BytesPerCall - empty.BytesPerCall:0.##} bytes per frame (target 0)");
    }
}
