using Brennix.Utilities;
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Map;
using Quarnfell.UI;

namespace Quarnfell.Autopilot;

/// <summary>
/// The room objects of a cleared room, visited as a player would: walk up to each cage, statue and recruiter until it
/// lights, press E, and answer its dialog through the dialog's own buttons. A cage: employ while the squad has room,
/// release the rest, rescue the villager when the advert can be watched, close. A statue or a recruiter: take the
/// first offer with "Select". Each object is visited once a run;
/// one that does not light or open within a few seconds is left behind.
/// </summary>
public sealed partial class Pilot
{
    /// <summary>Game seconds the pilot spends getting one object to light and open before it gives up on it.</summary>
    private const float ObjectPatience = 12f;
    /// <summary>Within this many tiles of an object not lit yet the pilot stops and waits for its light.</summary>
    private const float ObjectReach = 1.6f;

    [NonSerialized] private readonly HashSet<Component> _objectsDone = new(ReferenceEqualityComparer.Instance);
    [NonSerialized] private Component? _objectTarget;
    [NonSerialized] private float _objectFor;
    [NonSerialized] private Component? _pressedOn;
    [NonSerialized] private bool _prisonOpen;
    [NonSerialized] private bool _dialogOpen;
    [NonSerialized] private int _chose;
    private const int ChoseStatue = 1;
    private const int ChoseRecruit = 2;
    [NonSerialized] private PrisonCage? _openCage;
    [NonSerialized] private bool _rescueTapped;
    [NonSerialized] private int _cages;
    [NonSerialized] private int _statues;
    [NonSerialized] private int _recruits;

    /// <summary>An open room-object dialog is answered before anything else moves.</summary>
    private bool TryAnswerDialogs()
    {
        var screens = QFGUIManager.HasInstance ? QFGUIManager.Instance : null;
        if (!screens.Exists()) return false;
        if (screens!.PrisonCageGUI is { IsShown: true } prison)
        {
            _hands!.ReleaseStick();
            AnswerPrison(prison);
            return true;
        }
        if (screens.SkillStatueGUI is { IsShown: true } statue)
        {
            _hands!.ReleaseStick();
            _dialogOpen = true;
            // The first offer stands selected when the dialog opens.
            if (statue.SelectBtn is { Interactable: true } select && select.SceneObject.ActiveInHierarchy && TapWhenSteady(select.RectTransform))
                _chose = ChoseStatue;
            return true;
        }
        if (screens.npcCaptainUI is { IsShown: true } recruiter)
        {
            _hands!.ReleaseStick();
            _dialogOpen = true;
            if (recruiter.SelectButton is { Interactable: true } select && select.SceneObject.ActiveInHierarchy)
            {
                if (TapWhenSteady(select.RectTransform)) _chose = ChoseRecruit;
            }
            else if (recruiter.CloseButton is { } close && close.SceneObject.ActiveInHierarchy) TapWhenSteady(close.RectTransform);
            return true;
        }
        if (_prisonOpen || _dialogOpen)
        {
            // The dialog closed: its object is done with for this run.
            if (_openCage.Exists()) _objectsDone.Add(_openCage!);
            if (_objectTarget.Exists()) _objectsDone.Add(_objectTarget!);
            // A choice counts once its dialog has closed on it (a tap may need repeating).
            if (_chose == ChoseStatue) _statues++;
            else if (_chose == ChoseRecruit) _recruits++;
            _chose = 0;
            _prisonOpen = false;
            _dialogOpen = false;
            _openCage = null;
            _objectTarget = null;
            Progressed();
        }
        return false;
    }

    private void AnswerPrison(PrisonCageGUI prison)
    {
        if (!_prisonOpen)
        {
            _prisonOpen = true;
            _openCage = PrisonCage.DialogOwner;
            _rescueTapped = false;
            _cages++;
            Progressed();
        }
        var items = prison.Items();
        foreach (var item in items)
            if (item.EmployBtn is { Interactable: true } employ && employ.SceneObject.ActiveInHierarchy)
            {
                TapWhenSteady(employ.RectTransform);
                return;
            }
        foreach (var item in items)
            if (item.ReleaseBtn is { } release && release.SceneObject.ActiveInHierarchy)
            {
                TapWhenSteady(release.RectTransform);
                return;
            }
        if (!_rescueTapped && prison.VillagerPrisonGUI?.RescueButton is { Interactable: true } rescue && rescue.SceneObject.ActiveInHierarchy)
        {
            if (TapWhenSteady(rescue.RectTransform)) _rescueTapped = true;
            return;
        }
        if (prison.CloseBtn is { } close && close.SceneObject.ActiveInHierarchy) TapWhenSteady(close.RectTransform);
    }

    /// <summary>
    /// In a cleared room: walk to the nearest object not yet visited that can be used, and press E once it lights.
    /// False when the room holds nothing more to visit.
    /// </summary>
    private bool VisitObjects(QFRoom room, Vector2 at)
    {
        if (_objectTarget is { } current && (!current.Exists() || !Usable(current) || !IsIn(room, current)))
        {
            // A statue with nothing to offer restores the squad at once, without a dialog.
            if (current is SkillStatue { IsUsed: true } && _pressedOn == current) _statues++;
            _objectsDone.Add(current);
            _objectTarget = null;
        }
        _objectTarget ??= NextObject(room, at);
        if (_objectTarget is not { } target) return false;

        _objectFor += GameTime.DeltaTime;
        if (_objectFor > ObjectPatience)
        {
            Log.Info($"Autopilot: left {target.SceneObject.Name} unvisited: it did not open (at {at}, it {Flat(target.Transform.Position)}, lit {IsLit(target)}, plan {_walk.HasPlan})", this);
            _objectsDone.Add(target);
            _objectTarget = null;
            _walk.Clear();
            return true;
        }
        var where = Flat(target.Transform.Position);
        // Lit means the hero is near enough: stop and press E, as a player would.
        if (IsLit(target))
        {
            _walk.Clear();
            _hands!.ReleaseStick();
            if (_hands.PressKey(Key.E)) _pressedOn = target;
            return true;
        }
        if (Vector2.Distance(at, where) <= ObjectReach)
        {
            _walk.Clear();
            _hands!.ReleaseStick();
            return true;
        }
        var map = MapOf(room);
        if (!map.Exists())
        {
            _hands!.SetStick(Vector2.Normalize(where - at));
            return true;
        }
        var cell = map.WorldToCell(where);
        if (!_walk.HasPlan || _walk.Goal != cell)
        {
            _goalCells.Clear();
            // The object's own cell first (the goal the plan is known by), then the cells around it.
            _goalCells.Add(cell);
            for (var dy = -1; dy <= 1; dy++)
                for (var dx = -1; dx <= 1; dx++)
                    if (dx != 0 || dy != 0) _goalCells.Add((cell.X + dx, cell.Y + dy));
            if (!_walk.Plan(map, at, _goalCells, Vector2.Zero))
            {
                _objectsDone.Add(target);
                _objectTarget = null;
                return true;
            }
        }
        Walk(at);
        return true;
    }

    private Component? NextObject(QFRoom room, Vector2 at)
    {
        _objectFor = 0f;
        Component? best = null;
        var bestDistance = float.MaxValue;
        foreach (var cage in room.PrisonCageLst) Consider(cage, at, ref best, ref bestDistance);
        foreach (var statue in room.SkillStatueLst) Consider(statue, at, ref best, ref bestDistance);
        foreach (var recruiter in room.NPCCaptainLst) Consider(recruiter, at, ref best, ref bestDistance);
        return best;
    }

    private void Consider(Component candidate, Vector2 at, ref Component? best, ref float bestDistance)
    {
        if (!candidate.Exists() || _objectsDone.Contains(candidate) || !Usable(candidate)) return;
        var d = Vector2.Distance(at, Flat(candidate.Transform.Position));
        if (d >= bestDistance) return;
        best = candidate;
        bestDistance = d;
    }

    /// <summary>Whether the object is switched on and has something to offer (its light still waits for the hero).</summary>
    private static bool Usable(Component obj) => obj switch
    {
        PrisonCage cage => cage.IsActive && cage.UnitLst.Count > 0,
        SkillStatue statue => statue.IsActive && !statue.IsUsed,
        NPCCaptain recruiter => recruiter.IsActive && !recruiter.IsUsed && RecruiterHasRoom() && recruiter.AvailableCaptainPool,
        _ => false,
    };

    private static bool RecruiterHasRoom() =>
        GamePlayQF.Instance is { } run && run.Exists() && run.GetCaptainList().Count < Constant.TOWER_NPC_CAPTAIN_MAX_USE_SLOT;

    private static bool IsLit(Component obj) => obj switch
    {
        PrisonCage cage => cage.IsAlerting,
        SkillStatue statue => statue.IsAlerting,
        NPCCaptain recruiter => recruiter.IsAlerting,
        _ => false,
    };

    private static bool IsIn(QFRoom room, Component obj) => obj switch
    {
        PrisonCage cage => room.PrisonCageLst.Contains(cage),
        SkillStatue statue => room.SkillStatueLst.Contains(statue),
        NPCCaptain recruiter => room.NPCCaptainLst.Contains(recruiter),
        _ => false,
    };

    /// <summary>A new run visits every object afresh.</summary>
    private void ForgetObjects()
    {
        _objectsDone.Clear();
        _objectTarget = null;
        _prisonOpen = false;
        _dialogOpen = false;
        _chose = 0;
        _openCage = null;
        _pressedOn = null;
        _cages = 0;
        _statues = 0;
        _recruits = 0;
    }
}
