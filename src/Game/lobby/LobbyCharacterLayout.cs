using System.Collections;
using Brennix.Utilities;
using Quarnfell.Abilities;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Kit;

namespace Quarnfell.UI;

/// <summary>
/// The squad behind the lobby's panels: the hero at the plaza's centre, the captains roaming a band behind it, the
/// troops roaming in front. It shows the squad of the saved chapter run while one exists, else the deployed roster,
/// and follows every roster change ("change_hero", "change_captain", "change_troop", "force_reload"). The first
/// reload shows the whole wanted list; later ones add what is missing and remove the surplus from the end of each
/// kind's run. A reload asked while one runs is run once after it, so a unit is never shown twice. One unit is
/// loaded per frame. When enabled it also sizes the lobby camera to the screen.
/// </summary>
public class LobbyCharacterLayout : Component
{
    public static readonly string[] ChangeEvents =
        [Constant.EVENT_CHANGE_HERO, Constant.EVENT_CHANGE_CAPTAIN, Constant.EVENT_CHANGE_TROOP, Constant.EVENT_FORCE_RELOAD_LAYOUT];

    public List<CharacterBase> _characters = new();
    public SummonAnimBuff? AddCharacterBuff;
    public Template? LobbyBrain;
    public RectArea? HeroArea;
    public RectArea? CaptainArea;
    public RectArea? TroopArea;

    private Action<object?>? _onChange;
    private bool _reloading;
    private bool _reloadAsked;
    private readonly Dictionary<string, int> _counters = new(StringComparer.Ordinal);

    /// <summary>Whether a reload is running or waiting to run.</summary>
    public bool IsReloading => _reloading || _reloadAsked;

    protected override void OnEnabled()
    {
        ReloadGameCharacter();
        _onChange ??= OnChangeCharacter;
        foreach (var key in ChangeEvents) EventModeDispatcher.AddListener(key, _onChange);
        var app = Runtime.Current.App;
        FrameDraw.Current.Camera.OrthographicSize = CameraSize(app.ScreenWidth, app.ScreenHeight);
    }

    protected override void OnDisabled()
    {
        if (_onChange is null) return;
        foreach (var key in ChangeEvents) EventModeDispatcher.RemoveListener(key, _onChange);
    }

    /// <summary>5 for a portrait screen up to twice as tall as wide, half a unit more per whole ratio step; 4.5 for a landscape one.</summary>
    public static float CameraSize(int width, int height) => width <= 0 ? 5f : 5f + (height / width - 1) * 0.5f;

    public void OnChangeCharacter(object? _) => ReloadGameCharacter();

    public void ReloadGameCharacter()
    {
        if (_reloading)
        {
            _reloadAsked = true;
            return;
        }
        StartRoutine(ReloadCharacterAsync());
    }

    /// <summary>The squad to show: the saved chapter run's members in order, else the deployed roster.</summary>
    public static List<string> WantedList()
    {
        var wanted = new List<string>();
        if (GameDataManager.IsContinueChapter())
        {
            foreach (var unit in GameDataManager.CharacterGameData.CharacterDatas)
                if (unit is not null && !string.IsNullOrEmpty(unit.strID)) wanted.Add(unit.strID);
            return wanted;
        }
        wanted.AddRange(GameDataManager.CharacterUserData.GetUseCharacterList());
        return wanted;
    }

    public IEnumerator ReloadCharacterAsync()
    {
        _reloading = true;
        do
        {
            _reloadAsked = false;
            var wanted = WantedList();
            var firstInit = _characters.Count == 0;
            _counters.Clear();
            foreach (var id in wanted)
            {
                var n = Occurrence(id, CharacterUtil.StringIdToType(id) == CharacterType.Troop);
                if (!firstInit && HasCharacter(id, n)) continue;
                CharacterBase? template = null;
                yield return GameDataManager.LoadCharacterObjectAsync(id, (_, loaded) => template = loaded);
                yield return WaitEndOfFrame.Instance;
                if (template.Exists()) AddCharacterShow(template);
                else Log.Warning($"Lobby squad: the unit '{id}' did not load; it is not shown.", this);
            }
            if (!firstInit) RemoveSurplus(wanted);
        }
        while (_reloadAsked && SceneObject.ActiveInHierarchy);
        _reloading = false;
    }

    // Each id stays as many times as the wanted list holds it; the later copies of a kind go first.
    private void RemoveSurplus(List<string> wanted)
    {
        _counters.Clear();
        var i = 0;
        while (i < _characters.Count)
        {
            var unit = _characters[i];
            var id = unit.Exists() ? unit.BaseStat?.StringID : null;
            if (id is null)
            {
                _characters.RemoveAt(i);
                continue;
            }
            var n = Occurrence(id, unit.BaseStat is TroopStats);
            var count = 0;
            foreach (var w in wanted)
                if (string.Equals(w, id, StringComparison.Ordinal)) count++;
            if (count < n) RemoveCharacterShow(unit);
            else i++;
        }
    }

    private int Occurrence(string id, bool counted)
    {
        if (!counted) return 1;
        _counters.TryGetValue(id, out var n);
        _counters[id] = ++n;
        return n;
    }

    /// <summary>Places a copy of <paramref name="template"/> in its area with the lobby brain and the appear buff.</summary>
    public CharacterBase AddCharacterShow(CharacterBase template)
    {
        var unit = Objects.Instantiate(template, Transform);
        unit.InitLobbyState();
        var area = unit is HeroCharacter ? HeroArea : unit is CaptainCharacter ? CaptainArea : TroopArea;
        var rect = area.Exists() ? area.WorldRect : new Rect(0, 0, 0, 0);
        var point = unit is HeroCharacter ? rect.Center : MathEx.RandomPoint(rect);
        unit.Transform.LocalPosition = new System.Numerics.Vector3(point.X, point.Y, 0f);

        var actor = unit.Character;
        if (actor.Exists() && LobbyBrain is not null)
        {
            if (actor.Brain is Brain own && own.Exists()) Objects.DestroyNow(own.SceneObject);
            var brainObject = Objects.Instantiate(LobbyBrain, actor.Transform);
            if (brainObject.GetComponent<Brain>() is { } brain)
            {
                brain.Owner = actor;
                actor.Brain = brain;
                var roam = brainObject.GetComponentInChildren<AIActionMoveRandomlyRect>(includeInactive: true);
                if (roam.Exists()) roam.MoveWorldArea = rect;
            }
        }
        _characters.Add(unit);
        if (AddCharacterBuff.Exists())
        {
            var buff = Objects.Instantiate(AddCharacterBuff, unit.Transform);
            buff.SceneObject.SetActive(true);
            unit.AddBuffSkill(buff);
        }
        return unit;
    }

    public void RemoveCharacterShow(CharacterBase unit)
    {
        _characters.Remove(unit);
        if (unit.Exists()) Objects.Destroy(unit.SceneObject);
    }

    /// <summary>Whether at least <paramref name="index"/> shown units are <paramref name="strID"/>.</summary>
    public bool HasCharacter(string strID, int index)
    {
        var count = 0;
        foreach (var unit in _characters)
        {
            if (!unit.Exists() || !string.Equals(unit.BaseStat?.StringID, strID, StringComparison.Ordinal)) continue;
            if (++count >= index) return true;
        }
        return false;
    }
}
