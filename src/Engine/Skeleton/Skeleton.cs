using System.Numerics;

namespace Quarnfell.Engine;

/// <summary>A posed bone: its local pose (setup plus animation) and the world matrix it gives in skeleton space.</summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
        SetToSetupPose();
    }

    public BoneData Data { get; }
    public Bone? Parent { get; }
    public string Name => Data.Name;

    public float X;
    public float Y;
    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation;
    public float ScaleX;
    public float ScaleY;

    /// <summary>Bone space to skeleton space, as of the last <see cref="Skeleton.UpdateWorldTransform"/>.</summary>
    public Matrix3x2 World = Matrix3x2.Identity;

    public Vector2 WorldPosition => World.Translation;

    /// <summary>Degrees of the bone's x axis in skeleton space.</summary>
    public float WorldRotation => MathF.Atan2(World.M12, World.M11) * (180f / MathF.PI);

    public Vector2 WorldScale => new(new Vector2(World.M11, World.M12).Length(), new Vector2(World.M21, World.M22).Length());

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }

    internal void UpdateWorld()
    {
        var local = Matrix3x2.CreateScale(ScaleX, ScaleY)
                    * Matrix3x2.CreateRotation(Rotation * (MathF.PI / 180f))
                    * Matrix3x2.CreateTranslation(X, Y);
        World = Parent is null ? local : local * Parent.World;
    }

    public override string ToString() => Name;
}

/// <summary>A slot of a posed skeleton: its colour and the attachment it shows.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
        Color = data.Color;
    }

    public SlotData Data { get; }
    public Bone Bone { get; }
    public string Name => Data.Name;
    public Color Color;
    public SkeletonAttachment? Attachment;

    public override string ToString() => Name;
}

/// <summary>
/// One posed instance of <see cref="SkeletonData"/>: bones, slots, the current skin and a colour (its alpha fades the whole skeleton).
/// Attachments come from the current skin, else from the default skin.
/// </summary>
public sealed class Skeleton
{
    public Skeleton(SkeletonData data)
    {
        Data = data;
        Bones = new Bone[data.Bones.Length];
        for (var i = 0; i < Bones.Length; i++)
        {
            var bd = data.Bones[i];
            Bones[i] = new Bone(bd, bd.ParentIndex >= 0 ? Bones[bd.ParentIndex] : null);
        }
        Slots = new Slot[data.Slots.Length];
        for (var i = 0; i < Slots.Length; i++) Slots[i] = new Slot(data.Slots[i], Bones[data.Slots[i].BoneIndex]);
        SetSlotsToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public Bone[] Bones { get; }
    public Slot[] Slots { get; }
    public SkeletonSkin? Skin { get; private set; }
    public Color Color = Color.White;

    /// <summary>Sets the skin by name; an unknown name logs a warning and keeps the current skin.</summary>
    public bool SetSkin(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            SetSkin((SkeletonSkin?)null);
            return true;
        }
        var skin = Data.FindSkin(name);
        if (skin is null)
        {
            Log.Warning($"Skeleton {Data.Name} has no skin named '{name}'.");
            return false;
        }
        SetSkin(skin);
        return true;
    }

    /// <summary>Sets the skin; slots keep their attachment names and take the new skin's attachments of those names.</summary>
    public void SetSkin(SkeletonSkin? skin)
    {
        Skin = skin;
        foreach (var slot in Slots)
        {
            var name = slot.Attachment?.Name ?? slot.Data.AttachmentName;
            slot.Attachment = name is null ? null : GetAttachment(slot.Data.Index, name);
        }
    }

    public SkeletonAttachment? GetAttachment(int slotIndex, string name) =>
        Skin?.Get(slotIndex, name) ?? Data.DefaultSkin.Get(slotIndex, name);

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var b in Bones) b.SetToSetupPose();
    }

    public void SetSlotsToSetupPose()
    {
        foreach (var s in Slots)
        {
            s.Color = s.Data.Color;
            s.Attachment = s.Data.AttachmentName is null ? null : GetAttachment(s.Data.Index, s.Data.AttachmentName);
        }
    }

    /// <summary>Computes every bone's world matrix from its local pose, parents first.</summary>
    public void UpdateWorldTransform()
    {
        foreach (var b in Bones) b.UpdateWorld();
    }

    public Bone? FindBone(string name)
    {
        foreach (var b in Bones) if (b.Data.Name == name) return b;
        return null;
    }

    public Slot? FindSlot(string name)
    {
        foreach (var s in Slots) if (s.Data.Name == name) return s;
        return null;
    }
}
