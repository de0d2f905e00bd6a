using System.Numerics;
using Quarnfell.Abilities;
using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Quarnfell.GamePlay;

/// <summary>
/// The buffs a tower floor puts on its enemies, as template builders the tower catalogue names: "TowerBuffDamage"
/// (+20 % damage) and "TowerBuffHealth" (+25 % maximum health). Each is one unlimited buff that lasts as long as its
/// enemy, drawn as a warm ring on the floor under it (the health ring a little wider, so two read as two).
/// </summary>
public static class TowerBuffs
{
    public const string Damage = "TowerBuffDamage";
    public const string Health = "TowerBuffHealth";
    public const string RingPath = "images/fx/tower_buff_ring.png";
    public const float DamageChange = 20f;
    public const float HealthRate = 25f;
    public static readonly Color DamageRing = new(1.00f, 0.55f, 0.18f, 0.85f);
    public static readonly Color HealthRing = new(1.00f, 0.30f, 0.22f, 0.75f);

    public static void Register(TemplateLibrary library)
    {
        ArgumentNullException.ThrowIfNull(library);
        library.Register(Damage, () => Build<AttackDamageBuff>(Damage, b => b.Change = DamageChange, DamageRing, 1.1f));
        library.Register(Health, () => Build<MaxHPBuff>(Health, b => b.buffRate = HealthRate, HealthRing, 1.35f));
    }

    private static SceneObject Build<T>(string name, Action<T> tune, Color ring, float width) where T : BaseBuffAbility, new()
    {
        var root = new SceneObject(name);
        root.AddComponent<T>(b =>
        {
            b._timeType = TimeType.UNLIMITED;
            b.NameType = name;
            tune(b);
        });
        var look = new SceneObject("Ring", root.Transform);
        look.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        look.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = RingSprite();
            r.Size = new Vector2(width, width * 0.5f);
            r.Color = ring;
            r.SortingLayer = BattleLayers.Shadows;
        });
        return root;
    }

    private static Sprite RingSprite() => Runtime.Current.Services.GetOrAdd(static () => new RingHolder()).Sprite;

    private sealed class RingHolder
    {
        public readonly Sprite Sprite = Make();

        private static Sprite Make()
        {
            var texture = Platform.Textures.Load(RingPath);
            return new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 128f, name: "tower_buff_ring");
        }
    }
}
