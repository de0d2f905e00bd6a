using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.GamePlay;

namespace Quarnfell.Map;

/// <summary>
/// The desktop's interaction key: E triggers the lit object of the hero's room nearest the hero, through the same
/// <c>Trigger</c> a tap calls. Nothing while a dialog of the battle screens is open.
/// </summary>
public class RoomObjectInteraction : Component
{
    public Key InteractKey = Key.E;

    protected override void OnFrame()
    {
        if (!Input.GetKeyDown(InteractKey)) return;
        if (QFGUIManager.Instance is { } gui && gui.Exists() && gui.IsObjectDialogShown) return;
        TriggerNearest();
    }

    /// <summary>Triggers the lit object nearest the hero in the active room; false when none is lit.</summary>
    public static bool TriggerNearest()
    {
        var target = FindNearestLit();
        switch (target)
        {
            case PrisonCage cage: cage.Trigger(); return true;
            case SkillStatue statue: statue.Trigger(); return true;
            case NPCCaptain recruiter: recruiter.Trigger(); return true;
            default: return false;
        }
    }

    /// <summary>The lit cage, statue or recruiter of the active room nearest the hero; none without a hero or a lit object.</summary>
    public static Component? FindNearestLit()
    {
        if (GamePlayQF.Instance is not { } run || !run.Exists() || run.HeroCharacter is not { } hero || !hero.Exists()) return null;
        if (GamePlayQF.GetActiveRoom() is not { } room || !room.Exists()) return null;
        var from = new Vector2(hero.Transform.Position.X, hero.Transform.Position.Y);
        Component? best = null;
        var bestDistance = float.MaxValue;
        foreach (var cage in room.PrisonCageLst)
            if (cage.Exists() && cage.IsAlerting && cage.IsActive) Consider(cage, from, ref best, ref bestDistance);
        foreach (var statue in room.SkillStatueLst)
            if (statue.Exists() && statue.IsAlerting && statue.IsActive) Consider(statue, from, ref best, ref bestDistance);
        foreach (var recruiter in room.NPCCaptainLst)
            if (recruiter.Exists() && recruiter.IsAlerting && recruiter.IsActive) Consider(recruiter, from, ref best, ref bestDistance);
        return best;
    }

    private static void Consider(Component candidate, Vector2 from, ref Component? best, ref float bestDistance)
    {
        var p = candidate.Transform.Position;
        var distance = Vector2.DistanceSquared(from, new Vector2(p.X, p.Y));
        if (distance >= bestDistance) return;
        best = candidate;
        bestDistance = distance;
    }
}
