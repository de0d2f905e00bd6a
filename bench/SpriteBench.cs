using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Quarnfell.Bench;

/// <summary>
/// 500 world sprites among the battle view's actors in one walled room: depth-sorted, a fifth of them recoloured by
/// their material's colour swaps, 100 fading back and forth on endless tweens. One frame: the runtime's tick (tweens
/// included), the frame's draw lists collected and sorted (battle view and sprites together), then the null renderer.
/// </summary>
public static class SpriteBench
{
    public static void Run()
    {
        using var runtime = new Runtime();
        var texture = Textures.Solid("bench-sprite", 32, 48, new Color32(200, 120, 60, 255));
        var sprite = new Sprite(texture, new Rect(0, 0, 32, 48), new Vector2(0.5f, 0f), 32f);
        var swapped = new Material("swapped", "Sprite");
        swapped.EnableKeyword(ColorReplacement.Keywords[0]);
        swapped.SetFloat(ColorReplacement.ToleranceProperties[0], 0.1f);
        swapped.SetVector(ColorReplacement.ColorProperties[0], new Vector4(0.06f, 0.7f, 0.78f, 0f));
        swapped.SetVector(ColorReplacement.ChangeProperties[0], new Vector4(0.5f, 0f, 0f, 1f));
        var sprites = new List<SpriteRenderer>();
        Objects.Build(() =>
        {
            var room = new SceneObject("Room");
            TileMap.Build(room, RoomLayout.BareWalled("bench"));
            for (var i = 0; i < 500; i++)
            {
                var obj = new SceneObject("Sprite " + i);
                obj.Transform.Position = new Vector3(1f + i % 25 * 0.72f, 1f + i / 25 * 0.5f, 0f);
                var r = obj.AddComponent<SpriteRenderer>(s =>
                {
                    s.Sprite = sprite;
                    s.SortingLayer = BattleLayers.Actors;
                    s.SortByDepth = true;
                    s.SortingOrder = i % 3 - 1;
                    s.FlipX = i % 2 == 0;
                    if (i % 5 == 0) s.SharedMaterial = swapped;
                });
                sprites.Add(r);
            }
            return room;
        });
        new SceneObject("View").AddComponent<BattleView>(v => v.CullToView = false);
        for (var i = 0; i < 100; i++) sprites[i * 5 + 1].TweenAlpha(0.2f, 0.5f + i * 0.01f).SetLoops(-1, LoopKind.Yoyo);
        var renderer = new NullRenderer();
        var frame = FrameDraw.Current;
        var result = Measure.Run(() =>
        {
            runtime.Tick(1f / 60f);
            frame.Collect();
            renderer.Render(frame.World, frame.Camera, frame.Screen);
        }, warmup: 300, calls: 5000);
        Measure.Print($"500 sprites (100 fading, 100 recoloured) in the battle view's list ({frame.World.Count} items), tick + collect + sort + render", result, 1000);
    }
}
