using Brennix.Utilities.Actions;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Quarnfell.GamePlay;

/// <summary>A troop's cell in the troop grid: its panel and a discard button that sends the troop away.</summary>
public class InfoTroopUI : InfoCharacterUI
{
    public Button? DiscardButton;

    /// <summary>The countdown image hides and the discard button is bound.</summary>
    protected override void StartStep()
    {
        base.StartStep();
        DiscardButton?.OnClick.AddListener(Discard);
    }

    /// <summary>Portrait, bar and discard button show and hide together with the unit.</summary>
    public override void SetCharacter(CharacterBase? unit)
    {
        base.SetCharacter(unit);
        if (!CharacterGame.Exists()) VisibleDiscardButton(false);
    }

    public void VisibleDiscardButton(bool visible)
    {
        if (DiscardButton.Exists()) DiscardButton.SceneObject.SetActive(visible && CharacterGame.Exists());
    }

    /// <summary>The run's hero lets the shown troop go (it is destroyed and "troop_removed" is posted).</summary>
    public void Discard()
    {
        if (CharacterGame is not TroopCharacter troop || !troop.Exists()) return;
        if (GamePlayQF.Instance is { } run && run.Exists() && run.HeroCharacter is { } hero && hero.Exists()) hero.RemoveTroop(troop);
    }
}

/// <summary>
/// The troop grid: one cell per troop place of the hero (<see cref="HeroCharacter.MaxTroops"/>), each showing its troop
/// or nothing. Cells are copied from the first one as places grow and never removed; the panel grows by a row's
/// height for each row more than it was laid out for.
/// </summary>
public class TroopsDeckUI : Component
{
    public List<InfoTroopUI> troopItems = new();
    public InfoTroopUI? _tempItem;
    public GridLayoutGroup? TroopDeckGrid;
    public UIRect? TroopDeckRect;
    public int oldMaxTroop = GameConstant.MAX_GAME_CAPTAIN;
    public int troopDeckRow = 2;
    /// <summary>What is shown and hidden; the deck's own object when not set.</summary>
    public SceneObject? Root;

    [NonSerialized] private bool _shown;

    public bool IsShown => _shown;

    protected override void OnCreated()
    {
        TroopDeckRect ??= GetComponent<UIRect>();
        _tempItem ??= GetComponentInChildren<InfoTroopUI>(includeInactive: true);
        if (_tempItem.Exists() && troopItems.Count == 0) troopItems.Add(_tempItem);
    }

    protected override void OnEnabled()
    {
        RescaleTroopDeck();
        UpdateTroopDeck();
    }

    private static HeroCharacter? Hero =>
        GamePlayQF.Instance is { } run && run.Exists() && run.HeroCharacter is { } hero && hero.Exists() ? hero : null;

    public void ShowInfoTroops()
    {
        _shown = true;
        (Root ?? SceneObject).SetActive(true);
        RescaleTroopDeck();
        UpdateTroopDeck();
        if (GetComponent<DOShowHideGUI>() is { } anim) anim.DoShowUI();
        foreach (var item in troopItems) if (item.Exists()) item.VisibleDiscardButton(false);
    }

    public void HideInfoTroops()
    {
        _shown = false;
        if (GetComponent<DOShowHideGUI>() is { } anim) anim.DoHideUI();
        else (Root ?? SceneObject).SetActive(false);
    }

    public void Toggle()
    {
        if (_shown) HideInfoTroops();
        else ShowInfoTroops();
    }

    /// <summary>Rows needed for <paramref name="n"/> cells.</summary>
    public int GetTroopGUIRow(int n)
    {
        var columns = TroopDeckGrid.Exists() ? Math.Max(1, TroopDeckGrid.ConstraintCount) : 1;
        return (n + columns - 1) / columns;
    }

    /// <summary>The panel's height follows the rows the hero's troop places need.</summary>
    public void RescaleTroopDeck()
    {
        var max = Hero is { } hero ? hero.MaxTroops : 0;
        if (max == oldMaxTroop) return;
        var rows = GetTroopGUIRow(max);
        if (rows != troopDeckRow && TroopDeckRect.Exists() && TroopDeckGrid.Exists())
        {
            var step = TroopDeckGrid.CellSize.Y + TroopDeckGrid.Spacing.Y;
            var size = TroopDeckRect.SizeDelta;
            TroopDeckRect.SizeDelta = new System.Numerics.Vector2(size.X, size.Y + step * (rows - troopDeckRow));
            troopDeckRow = rows;
        }
        else if (rows != troopDeckRow) troopDeckRow = rows;
        oldMaxTroop = max;
    }

    /// <summary>Enough cells for every troop place, cell i showing troop i or nothing, discard buttons hidden.</summary>
    public void UpdateTroopDeck()
    {
        var hero = Hero;
        var max = hero.Exists() ? hero.MaxTroops : 0;
        if (_tempItem.Exists() && troopItems.Count < max)
        {
            var parent = _tempItem.Transform.Parent;
            var template = new Template(_tempItem.SceneObject);
            while (troopItems.Count < max)
            {
                var copy = Objects.Instantiate(template, parent);
                if (copy.GetComponent<InfoTroopUI>() is not { } cell) break;
                troopItems.Add(cell);
            }
        }
        var n = 0;
        for (var i = 0; i < troopItems.Count; i++)
        {
            var cell = troopItems[i];
            if (!cell.Exists()) continue;
            TroopCharacter? troop = null;
            if (hero.Exists())
            {
                // Troops only: captains have their own tiles.
                while (n < hero.troopList.Count && (!hero.troopList[n].Exists() || hero.troopList[n] is CaptainCharacter)) n++;
                if (n < hero.troopList.Count) troop = hero.troopList[n++];
            }
            cell.SetCharacter(troop);
            cell.VisibleDiscardButton(false);
        }
    }
}
