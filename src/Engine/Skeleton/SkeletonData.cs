using System.Numerics;

namespace Quarnfell.Engine;

/// <summary>A bone of the setup pose. Parents come before their children, so one pass in index order poses the whole tree.</summary>
public sealed class BoneData
{
    public required string Name { get; init; }
    public required int Index { get; init; }
    /// <summary>−1 for a root.</summary>
    public int ParentIndex { get; init; } = -1;
    public float X { get; init; }
    public float Y { get; init; }
    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get; init; }
    public float ScaleX { get; init; } = 1f;
    public float ScaleY { get; init; } = 1f;
    public float Length { get; init; }
}

/// <summary>A drawing place on a bone; slots draw in index order (the first at the back).</summary>
public sealed class SlotData
{
    public required string Name { get; init; }
    public required int Index { get; init; }
    public required int BoneIndex { get; init; }
    public Color Color { get; init; } = Color.White;
    /// <summary>The attachment shown in the setup pose, looked up in the skin by this name; none shows nothing.</summary>
    public string? AttachmentName { get; init; }
}

public enum SkeletonShape
{
    Rect,
    RoundedRect,
    Circle,
    Polygon,
    Sprite,
}

/// <summary>What a slot draws: a coloured shape or a sprite region, placed in its bone's space.</summary>
public sealed class SkeletonAttachment
{
    public required string Name { get; init; }
    public SkeletonShape Shape { get; init; }
    public float X { get; init; }
    public float Y { get; init; }
    public float Rotation { get; init; }
    public float Width { get; init; } = 1f;
    public float Height { get; init; } = 1f;
    /// <summary>Circle radius or corner radius.</summary>
    public float Radius { get; init; }
    public Color Color { get; init; } = Color.White;
    /// <summary>Polygon corners in attachment space.</summary>
    public Vector2[] Points { get; init; } = Array.Empty<Vector2>();
    /// <summary>Sprite: the content path of the texture.</summary>
    public string? TexturePath { get; init; }
    /// <summary>Sprite: the region in texture pixels; empty means the whole texture.</summary>
    public Rect Region { get; init; }
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
    public float PixelsPerUnit { get; init; } = 100f;
    /// <summary>Sprite: the resolved picture; without one the region draws as a rectangle in the attachment's colour.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>The drawn size in attachment units (a sprite's region over its pixels per unit).</summary>
    public Vector2 Size => Shape switch
    {
        SkeletonShape.Circle => new Vector2(Radius * 2f, Radius * 2f),
        SkeletonShape.Sprite when Sprite is not null => Sprite.WorldSize,
        SkeletonShape.Sprite when Region.Width > 0 => new Vector2(Region.Width / PixelsPerUnit, Region.Height / PixelsPerUnit),
        _ => new Vector2(Width, Height),
    };
}

/// <summary>A named set of attachments by slot. Look-ups fall back to the data's default skin.</summary>
public sealed class SkeletonSkin
{
    private readonly Dictionary<(int Slot, string Name), SkeletonAttachment> _attachments = new();

    public SkeletonSkin(string name) => Name = name;

    public string Name { get; }

    public int Count => _attachments.Count;

    public void Add(int slotIndex, SkeletonAttachment attachment) => _attachments[(slotIndex, attachment.Name)] = attachment;

    public SkeletonAttachment? Get(int slotIndex, string name) => _attachments.GetValueOrDefault((slotIndex, name));

    public IEnumerable<SkeletonAttachment> Attachments => _attachments.Values;
}

/// <summary>The kind of a keyed event and its default values.</summary>
public sealed class SkeletonEventData
{
    public required string Name { get; init; }
    public int Int { get; init; }
    public float Float { get; init; }
    public string? String { get; init; }
}

/// <summary>A keyed event of an animation: its time and its values (the event data's unless the key sets its own).</summary>
public sealed class SkeletonEvent
{
    public required SkeletonEventData Data { get; init; }
    public float Time { get; init; }
    public int Int { get; init; }
    public float Float { get; init; }
    public string? String { get; init; }

    public string Name => Data.Name;

    public override string ToString() => $"{Name}@{Time}";
}

public enum BoneTimelineKind
{
    Translate,
    Rotate,
    Scale,
}

/// <summary>Keys of one bone property. Values: translate offsets X and Y, rotation offset in A, scale factors X and Y.</summary>
public sealed class BoneTimeline
{
    public required int BoneIndex { get; init; }
    public required BoneTimelineKind Kind { get; init; }
    public required float[] Times { get; init; }
    public required float[] A { get; init; }
    public required float[] B { get; init; }
    /// <summary>True where the key holds its value until the next key (no blend).</summary>
    public required bool[] Stepped { get; init; }
}

public sealed class SlotColorTimeline
{
    public required int SlotIndex { get; init; }
    public required float[] Times { get; init; }
    public required Color[] Colors { get; init; }
    public required bool[] Stepped { get; init; }
}

/// <summary>A named animation: bone and slot colour keys and keyed events, over <see cref="Duration"/> seconds.</summary>
public sealed class SkeletonAnimation
{
    public required string Name { get; init; }
    public required float Duration { get; init; }
    public BoneTimeline[] BoneTimelines { get; init; } = Array.Empty<BoneTimeline>();
    public SlotColorTimeline[] SlotTimelines { get; init; } = Array.Empty<SlotColorTimeline>();
    /// <summary>Sorted by time.</summary>
    public SkeletonEvent[] Events { get; init; } = Array.Empty<SkeletonEvent>();

    /// <summary>Poses <paramref name="skeleton"/> at <paramref name="time"/> seconds (clamped to the animation).</summary>
    public void Apply(Skeleton skeleton, float time)
    {
        foreach (var t in BoneTimelines)
        {
            var bone = skeleton.Bones[t.BoneIndex];
            Sample(t.Times, t.Stepped, time, out var i, out var f);
            var a = t.A[i] + (t.A[Next(i, t.Times)] - t.A[i]) * f;
            var b = t.B[i] + (t.B[Next(i, t.Times)] - t.B[i]) * f;
            var setup = bone.Data;
            switch (t.Kind)
            {
                case BoneTimelineKind.Translate: bone.X = setup.X + a; bone.Y = setup.Y + b; break;
                case BoneTimelineKind.Rotate: bone.Rotation = setup.Rotation + a; break;
                case BoneTimelineKind.Scale: bone.ScaleX = setup.ScaleX * a; bone.ScaleY = setup.ScaleY * b; break;
            }
        }
        foreach (var t in SlotTimelines)
        {
            Sample(t.Times, t.Stepped, time, out var i, out var f);
            skeleton.Slots[t.SlotIndex].Color = Color.LerpUnclamped(t.Colors[i], t.Colors[Next(i, t.Times)], f);
        }
    }

    private static int Next(int i, float[] times) => i + 1 < times.Length ? i + 1 : i;

    /// <summary>The key at or before <paramref name="time"/> and the blend towards the next one.</summary>
    private static void Sample(float[] times, bool[] stepped, float time, out int index, out float blend)
    {
        index = 0;
        blend = 0f;
        if (time <= times[0]) return;
        var last = times.Length - 1;
        if (time >= times[last]) { index = last; return; }
        while (index < last && times[index + 1] <= time) index++;
        if (stepped[index]) return;
        var span = times[index + 1] - times[index];
        blend = span > 0f ? (time - times[index]) / span : 0f;
    }
}

/// <summary>Everything a skeleton is made from: read-only once parsed, shared by every skeleton built from it.</summary>
public sealed class SkeletonData
{
    private readonly Dictionary<string, SkeletonAnimation> _animations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SkeletonSkin> _skins = new(StringComparer.Ordinal);

    public SkeletonData(string name, BoneData[] bones, SlotData[] slots, IEnumerable<SkeletonSkin> skins,
        IEnumerable<SkeletonAnimation> animations, IEnumerable<SkeletonEventData> events, float width, float height)
    {
        Name = name;
        Bones = bones;
        Slots = slots;
        foreach (var s in skins) _skins[s.Name] = s;
        DefaultSkin = _skins.GetValueOrDefault("default") ?? new SkeletonSkin("default");
        foreach (var a in animations) _animations[a.Name] = a;
        Animations = _animations.Values.ToArray();
        Events = events.ToArray();
        Width = width;
        Height = height;
    }

    public string Name { get; }
    public BoneData[] Bones { get; }
    public SlotData[] Slots { get; }
    public SkeletonSkin DefaultSkin { get; }
    public IReadOnlyCollection<SkeletonSkin> Skins => _skins.Values;
    public SkeletonAnimation[] Animations { get; }
    public SkeletonEventData[] Events { get; }
    /// <summary>The authored bounds of the setup pose, in skeleton units.</summary>
    public float Width { get; }
    public float Height { get; }

    public SkeletonAnimation? FindAnimation(string? name) => name is null ? null : _animations.GetValueOrDefault(name);

    public SkeletonSkin? FindSkin(string? name) => name is null ? null : _skins.GetValueOrDefault(name);

    public BoneData? FindBone(string name)
    {
        foreach (var b in Bones) if (b.Name == name) return b;
        return null;
    }

    public SlotData? FindSlot(string name)
    {
        foreach (var s in Slots) if (s.Name == name) return s;
        return null;
    }

    /// <summary>Gives every sprite attachment its picture from <paramref name="loadTexture"/> (by texture path); run on the main thread.</summary>
    public void ResolveSprites(Func<string, Texture?> loadTexture)
    {
        foreach (var skin in _skins.Values)
            foreach (var a in skin.Attachments)
            {
                if (a.Shape != SkeletonShape.Sprite || a.TexturePath is null || a.Sprite is not null) continue;
                var texture = loadTexture(a.TexturePath);
                if (texture is null) continue;
                var region = a.Region.Width > 0 ? a.Region : new Rect(0, 0, texture.Width, texture.Height);
                a.Sprite = new Sprite(texture, region, a.Pivot, a.PixelsPerUnit, name: a.Name);
            }
    }

    public override string ToString() => Name;
}
