using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Quarnfell.GamePlay;

/// <summary>Swaps a unit's animation clips for its character's own (attack clips chosen by skin), so one graph serves many characters.</summary>
public class AnimOverrideCharacter : Component
{
    /// <summary>The character's controller; its clips are the replacements.</summary>
    public RuntimeAnimatorController? animatorController;

    protected override void OnCreated() => OverrideAnimations();

    public void OverrideAnimations()
    {
        if (animatorController is null) return;
        var animator = GetComponent<Animator>();
        if (!animator.Exists() || animator.RuntimeAnimatorController is null) return;
        animator.RuntimeAnimatorController = GetOverrides(animator);
    }

    /// <summary>The skin number: the last digit of the initial skin name when the skeleton has two skins or more, else 0.</summary>
    public int SkinNumber()
    {
        var skeleton = GetComponent<WorldSkeleton>() ?? GetComponentInChildren<WorldSkeleton>();
        if (skeleton?.SkeletonDataAsset is not { } asset || string.IsNullOrEmpty(skeleton.InitialSkinName)) return 0;
        var data = asset.GetSkeletonData();
        if (data is null || data.Skins.Count < 2) return 0;
        return SkinNumberOf(skeleton.InitialSkinName, this);
    }

    /// <summary>The last character of a skin name as a number; 0, with a warning, when it is not a digit.</summary>
    public static int SkinNumberOf(string skinName, EngineObject? context = null)
    {
        var last = skinName[^1];
        if (last is >= '0' and <= '9') return last - '0';
        Log.Warning($"Skin '{skinName}' does not end in a digit; its unit uses skin 0.", context);
        return 0;
    }

    public AnimatorOverrideController GetOverrides(Animator animator)
    {
        var skin = SkinNumber();
        var baseController = animator.RuntimeAnimatorController!;
        var result = new AnimatorOverrideController(baseController);
        var pairs = new List<KeyValuePair<AnimationClip, AnimationClip?>>();
        var clips = animatorController?.AnimationClips ?? Array.Empty<AnimationClip>();
        var found = GetListOverride(pairs, baseController.AnimationClips, clips, skin, false, this);
        if (found == 0) GetListOverride(pairs, baseController.AnimationClips, clips, 1, true, this);
        result.ApplyOverrides(pairs);
        return result;
    }

    /// <summary>Appends a (base clip, replacement) pair per base clip; returns how many attack clips found a replacement.</summary>
    public static int GetListOverride(List<KeyValuePair<AnimationClip, AnimationClip?>> pairs, IReadOnlyList<AnimationClip> baseClips,
        IReadOnlyList<AnimationClip> characterClips, int skin, bool onlyAttack, EngineObject? context = null)
    {
        var found = 0;
        foreach (var clip in baseClips)
        {
            var at = clip.Name.IndexOf("Attack", StringComparison.Ordinal);
            if (at < 0)
            {
                if (onlyAttack) continue;
                pairs.Add(new(clip, GetOverrideClipByName(characterClips, clip.Name)));
                continue;
            }
            var baseName = skin >= 1 ? "Attack" + skin : "Attack";
            var index = 1;
            var wanted = baseName;
            var suffix = clip.Name[(at + "Attack".Length)..];
            if (suffix.Length > 0)
            {
                if (!int.TryParse(suffix, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out index))
                {
                    Log.Warning($"Attack clip '{clip.Name}' has a suffix that is not a whole number; it keeps its own clip.", context);
                    pairs.Add(new(clip, null));
                    continue;
                }
                wanted = skin >= 1 ? baseName + "_" + index : baseName + index;
            }
            var replacement = GetOverrideClipByName(characterClips, wanted);
            if (replacement is null && index == 1) replacement = GetOverrideClipByName(characterClips, "Attack1");
            replacement ??= GetOverrideClipByName(characterClips, "Attack");
            if (replacement is not null) found++;
            pairs.Add(new(clip, replacement));
        }
        return found;
    }

    /// <summary>The first clip named <paramref name="name"/> ("Skill1" also takes "Skill"), or null.</summary>
    public static AnimationClip? GetOverrideClipByName(IReadOnlyList<AnimationClip> clips, string name)
    {
        for (var i = 0; i < clips.Count; i++)
        {
            var n = clips[i].Name;
            if (n == name || (name == "Skill1" && n == "Skill")) return clips[i];
        }
        return null;
    }
}

/// <summary>One colour swap: colours within <see cref="tolerance"/> of <see cref="oldColor"/> (in hue, saturation, value) shift toward <see cref="newColor"/>.</summary>
[Serializable]
public class HueChangeData
{
    public float tolerance = 0.07f;
    public Color oldColor;
    public Color newColor;
}

/// <summary>Recolours a unit's skeleton with up to five colour swaps on its own copy of the atlas material.</summary>
public class SpineHueChange : Component
{
    public const int MAX_CHANGE = 5;

    public List<HueChangeData> changeList = new();

    /// <summary>The material copy the swaps were written to.</summary>
    public Material? Material { get; private set; }

    protected override void OnStarted() => SetColorChange();

    public void SetColorChange()
    {
        if (changeList.Count == 0) return;
        var skeleton = GetComponent<WorldSkeleton>();
        var block = new MaterialPropertyBlock();
        if (skeleton.Exists() && skeleton.SkeletonDataAsset is { } asset)
        {
            var primary = asset.PrimaryMaterial;
            Material = new Material(primary);
            skeleton.CustomMaterialOverride.Set(primary, Material);
            SetPropertyData(Material, block);
            skeleton.SetPropertyBlock(block);
            return;
        }
        var sprite = GetComponent<SpriteRenderer>();
        if (sprite?.Material is { } own)
        {
            Material = new Material(own);
            sprite.Material = Material;
            SetPropertyData(Material, block);
            sprite.SetPropertyBlock(block);
            return;
        }
        // A unit drawn from shapes: the battle view recolours its body, head and legs.
        var view = GetComponent<UnitView>() ?? GetComponentInParent<UnitView>();
        if (view.Exists())
        {
            var hue = new ColorReplacement();
            foreach (var entry in changeList)
                if (entry.tolerance > 0f && Differs(entry.oldColor, entry.newColor) && !hue.Add(entry.oldColor, entry.newColor, entry.tolerance)) break;
            view!.Hue = hue;
            return;
        }
        Log.Warning($"{SceneObject.Name}: a hue change needs a skeleton, a sprite or a unit view to recolour.", this);
    }

    /// <summary>Writes the valid swaps into slots 0 to 4 (keywords on the material, values into the block when given).</summary>
    public void SetPropertyData(Material material, MaterialPropertyBlock? block)
    {
        var next = 0;
        for (var k = 0; k < MAX_CHANGE; k++)
        {
            HueChangeData? entry = null;
            while (next < changeList.Count)
            {
                var candidate = changeList[next++];
                if (candidate.tolerance > 0f && Differs(candidate.oldColor, candidate.newColor)) { entry = candidate; break; }
            }
            var keyword = "HUE_COLOR_" + k;
            if (entry is null)
            {
                material.DisableKeyword(keyword);
                continue;
            }
            material.EnableKeyword(keyword);
            var o = Hsv.FromColor(entry.oldColor);
            var n = Hsv.FromColor(entry.newColor);
            MaterialProperties target = block is not null ? block : material;
            target.SetFloat("_HSVTolerance" + k, entry.tolerance);
            target.SetVector("_HSVColor" + k, new Vector4(o, 0f));
            target.SetVector("_HSVChange" + k, new Vector4(n - o, 1f));
        }
    }

    private static bool Differs(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da >= 1e-10f;
    }
}

/// <summary>Holds the bone follower of its object.</summary>
public class BoneFollowCharacter : Component
{
    /// <summary>Authored with the unit; not read.</summary>
    public Transform? rawTransform;

    public BoneFollower? boneFollower;

    protected override void OnCreated() => Initialize();

    public void Initialize() => boneFollower = GetComponent<BoneFollower>();
}

/// <summary>Remembers the last places its object moved through, a step of <see cref="CacheDistance"/> apart.</summary>
public class MoveHistoryCache : Component
{
    public int NumCache = 10;

    public float CacheDistance;

    private readonly Queue<Vector3> _moveQueue = new();
    private readonly LinkedList<Vector3> _moveList = new();
    private LinkedListNode<Vector3>? _spare;

    public Vector3 oldPosition;

    /// <summary>The recorded positions, oldest first.</summary>
    public LinkedList<Vector3> Moves => _moveList;

    protected override void OnStarted()
    {
        oldPosition = Transform.Position;
        _moveQueue.Clear();
        _moveList.Clear();
        _moveQueue.Enqueue(oldPosition);
        _moveList.AddLast(oldPosition);
    }

    protected override void OnFrame() => Record(Transform.Position);

    /// <summary>Takes <paramref name="position"/> when it is farther than the cache distance from the last one (nodes are reused once full).</summary>
    public void Record(Vector3 position)
    {
        if (Vector3.Distance(position, oldPosition) <= CacheDistance) return;
        oldPosition = position;
        if (_moveList.Count > NumCache)
        {
            _moveQueue.Dequeue();
            _spare = _moveList.First;
            _moveList.RemoveFirst();
        }
        _moveQueue.Enqueue(position);
        if (_spare is not null)
        {
            _spare.Value = position;
            _moveList.AddLast(_spare);
            _spare = null;
        }
        else _moveList.AddLast(position);
    }

    /// <summary>The node of the recorded position nearest <paramref name="position"/> (the first on a tie), or null.</summary>
    public LinkedListNode<Vector3>? GetNearestMove(Vector3 position)
    {
        LinkedListNode<Vector3>? best = null;
        var bestDistance = float.MaxValue;
        for (var node = _moveList.First; node is not null; node = node.Next)
        {
            var d = Vector3.DistanceSquared(node.Value, position);
            if (d < bestDistance) { bestDistance = d; best = node; }
        }
        return best;
    }
}

/// <summary>Raises an event each time the current animation state of layer 0 passes a point of its normalised time.</summary>
public class DOAnimationEvent : Component
{
    public float normalizeTime = 1f;

    public BoundEvent doEvent = new();

    public Animator? animator;

    public AnimatorStateInfo stateAnim;

    public bool isAction = true;

    protected override void OnStarted() => animator = GetComponent<Animator>();

    protected override void OnFrame()
    {
        if (!animator.Exists()) return;
        stateAnim = animator.GetCurrentAnimatorStateInfo(0);
        if (stateAnim.NormalizedTime >= normalizeTime)
        {
            if (!isAction)
            {
                doEvent.Invoke();
                isAction = true;
            }
        }
        else isAction = false;
    }
}
