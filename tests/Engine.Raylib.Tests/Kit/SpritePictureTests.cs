using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Quarnfell.Engine.Raylib.Tests.Kit;

/// <summary>
/// World sprites in the battle view, in a window: three stone pillars in one room, the middle one recoloured by its
/// material's colour swap, the right one half-faded because a unit stands behind it (the unit shows through).
/// </summary>
public sealed class SpritePictureTests : IDisposable
{
    private static readonly Color32 Stone = new(196, 118, 62, 255);
    private static readonly Color32 Cap = new(235, 176, 120, 255);
    private static readonly Color UnitColour = new(0.2f, 0.85f, 0.3f);

    private readonly Runtime? _runtime;
    private readonly WindowHost? _host;
    private readonly string _shot = Screenshot.NewPath("sprites");

    public SpritePictureTests()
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
        Screenshot.KeepThenDelete(_shot, "QUARNFELL_KEEP_SPRITES_SHOT");
    }

    /// <summary>A pillar: a warm stone shaft with a pale cap and a dark rim, 40 × 80 pixels, its pivot at the foot.</summary>
    private static Sprite PillarSprite()
    {
        const int w = 40, h = 80;
        var pixels = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var rim = x < 3 || x >= w - 3 || y < 3 || y >= h - 3;
                var c = rim ? new Color32(70, 44, 30, 255) : y < 16 ? Cap : Stone;
                var i = (y * w + x) * 4;
                pixels[i] = c.R; pixels[i + 1] = c.G; pixels[i + 2] = c.B; pixels[i + 3] = c.A;
            }
        var texture = new Texture("test-pillar", w, h) { Pixels = pixels };
        return new Sprite(texture, new Rect(0, 0, w, h), new Vector2(0.5f, 0f), 40f);
    }

    private static SpriteRenderer Pillar(Sprite sprite, Vector2 at) =>
        new SceneObject("Pillar") { Transform = { Position = new Vector3(at, 0f) } }.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = sprite;
            r.SortingLayer = BattleLayers.Actors;
            r.SortByDepth = true;
        });

    private Color32 At(Vector2 world)
    {
        var p = FrameDraw.Current.Camera.WorldToScreen(world);
        return Screenshot.Read(_shot).At((int)p.X, (int)p.Y);
    }

    private static bool Near(Color32 c, Color32 e, int tolerance = 14) =>
        Math.Abs(c.R - e.R) <= tolerance && Math.Abs(c.G - e.G) <= tolerance && Math.Abs(c.B - e.B) <= tolerance;

    [WindowFact]
    public void Sprites_draw_among_the_actors_one_recoloured_and_one_half_faded_over_the_unit_behind_it()
    {
        Objects.Build(() =>
        {
            var room = new SceneObject("Room");
            TileMap.Build(room, RoomLayout.BareWalled("sprites", 20, 12));
            return room;
        });
        new SceneObject("View").AddComponent<BattleView>();
        var camera = FrameDraw.Current.Camera;
        camera.Position = new Vector2(10f, 6f);
        camera.OrthographicSize = 5.625f;

        var sprite = PillarSprite();
        var plain = Pillar(sprite, new Vector2(5f, 4f));
        var recoloured = Pillar(sprite, new Vector2(10f, 4f));
        var swaps = recoloured.Material;
        var stone = Hsv.FromColor(Stone.ToColor());
        var slate = Hsv.FromColor(new Color(0.25f, 0.45f, 0.85f));
        swaps.EnableKeyword(ColorReplacement.Keywords[0]);
        swaps.SetFloat(ColorReplacement.ToleranceProperties[0], 0.08f);
        swaps.SetVector(ColorReplacement.ColorProperties[0], new Vector4(stone, 0f));
        swaps.SetVector(ColorReplacement.ChangeProperties[0], new Vector4(slate - stone, 1f));
        var faded = Pillar(sprite, new Vector2(15f, 3.5f));
        faded.Alpha = 0.5f;
        Objects.Build(() =>
        {
            var unit = new SceneObject("Behind") { Transform = { Position = new Vector3(15f, 4.2f, 0f) } };
            unit.AddComponent<UnitView>(v => { v.BodyColour = UnitColour; v.Height = 1.4f; });
            return unit;
        });

        for (var i = 0; i < 3; i++) _host!.Frame();
        Assert.True(_host!.SaveScreenshot(_shot));

        // The plain pillar in its own stone colour, its cap above it.
        Assert.True(Near(At(new Vector2(5f, 4.6f)), Stone), $"plain pillar shows {At(new Vector2(5f, 4.6f))}");
        Assert.True(Near(At(new Vector2(5f, 5.7f)), Cap), $"plain cap shows {At(new Vector2(5f, 5.7f))}");
        // The recoloured one: its stone turned slate blue, its cap (outside the tolerance) kept.
        var swapped = At(new Vector2(10f, 4.6f));
        Assert.True(swapped.B > swapped.R + 60, $"the recoloured pillar shows {swapped}");
        Assert.True(Near(At(new Vector2(10f, 5.7f)), Cap), $"recoloured cap shows {At(new Vector2(10f, 5.7f))}");
        // The half-faded one lies over the unit's body (the unit stands higher, so behind it): half of each.
        var body = BattleView.BodyCentre(BattleScene.Current.Units[0], new Vector2(15f, 4.2f));
        var mixed = At(new Vector2(15f, body.Y));
        var unit = UnitColour.ToColor32();
        Assert.True(Near(mixed, new Color32((byte)((Stone.R + unit.R) / 2), (byte)((Stone.G + unit.G) / 2), (byte)((Stone.B + unit.B) / 2), 255), 20),
            $"the faded pillar over the unit shows {mixed}");
        Assert.Equal(plain.Sprite, faded.Sprite);
    }
}
