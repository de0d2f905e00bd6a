using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.GamePlay;

namespace Quarnfell.Scenes;

/// <summary>One animation clip of a unit: its name, length in seconds and the times of its events.</summary>
[Serializable]
public class UnitClipData
{
    public string Name = string.Empty;
    public float Length = 1f;
    public List<float> Events = new();
}

/// <summary>
/// The authored make-up of one character's unit template ("data/units/&lt;id&gt;.json", catalogue key "&lt;id&gt;Unit"):
/// its stats, body and outline sizes, health-bar placement, tier, animation clips, coin, hit flash, weapon and brain.
/// </summary>
public class UnitTemplateData
{
    public CharacterStats? Stats;
    /// <summary>Radius of the body's circle, in world units.</summary>
    public float BodyRadius = 0.3f;
    /// <summary>Width and height of the body outline ("BoundCharacter"), standing on the unit's feet.</summary>
    public Vector2 BoundSize = new(0.6f, 0.9f);
    public float ModelScale = 1f;
    /// <summary>The drawn height.</summary>
    public float Height = 0.9f;
    public Vector3 HealthBarOffset = new(0f, 1f, 0f);
    public Vector2 HealthBarSize = new(1f, 1f);
    public int Tier = 1;
    /// <summary>The clips beyond the built-in idle, move, happy and dead ones (attacks in order).</summary>
    public List<UnitClipData> Clips = new();
    /// <summary>The coin an enemy drops; none for the squad.</summary>
    public Template? GoldObject;
    /// <summary>Catalogue key of the hit flash skeleton.</summary>
    public string DamageEffect = string.Empty;
    public Template? Weapon;
    public BrainGraphData? Brain;
    /// <summary>The squad member's steering set ("data/steering/&lt;name&gt;.json"); none keeps the direct movement.</summary>
    public SteeringData? Steering;
    /// <summary>A pet's life in seconds; 0 lives until killed.</summary>
    public int LiveDurationInSec;
}
