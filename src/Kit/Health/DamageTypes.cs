namespace Quarnfell.Kit;

/// <summary>A kind of damage (fire, poison…), shared by reference: resistances and typed damages name the same instance.</summary>
public sealed class DamageType
{
    public DamageType(string name) => Name = name;

    public string Name { get; }

    public override string ToString() => Name;
}

/// <summary>Extra damage of one type dealt with a hit, rolled between its minimum and maximum.</summary>
public struct TypedDamage
{
    public DamageType? Type;
    public float MinDamageCaused;
    public float MaxDamageCaused;

    public TypedDamage(DamageType? type, float min, float max)
    {
        Type = type;
        MinDamageCaused = min;
        MaxDamageCaused = max;
    }
}
