using System.Collections;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.Map;

namespace Quarnfell.GamePlay;

/// <summary>
/// The run controller of a tower run: the chapter run's machinery over the selected tower, the tower run record
/// ("tower_data"), the tower squad ("character_tower_data") and the tower's statue buffs ("skill_statue_tower"). A new
/// run takes the roster's tower hero alone; troops are freed from tower cages and captains hired at recruiters on the
/// way. A win counts a clear of the tower and pays its rewards; no analytics are sent at the end.
/// </summary>
public class GamePlayTower : GamePlayQF
{
    [NonSerialized] private (string Run, TowerData? Tower, int Difficulty)? _towerBefore;

    /// <summary>The tower run record.</summary>
    public override ChapterPlayData? PlayRecord => GameDataManager.TowerPlayData;

    /// <summary>The tower being played: the selection (a continued run selects its record's tower first).</summary>
    public static TowerData? SelectedTower => GameDataManager.ChapterUserData?.SelectedTower;

    public override void InitStartGame() => StartRoutine(SetupGamePlay());

    public override IEnumerator SetupGamePlay() => base.SetupGamePlay();

    /// <summary>
    /// Starts or continues the tower run: a record with a tower continues it (its tower selected, its difficulty
    /// copied into the selection), else the selected tower starts at the selected difficulty. The tower's map template
    /// is loaded before anything is written; a missing tower or template leaves for the lobby with nothing changed.
    /// </summary>
    public override IEnumerator LoadChapterAsync()
    {
        isStartNewChapter = true;
        var progress = GameDataManager.ChapterUserData;
        var run = PlayRecord;
        if (progress is not null && run is not null) _towerBefore = (run.ToSaveString(), progress.SelectedTower, progress.SelectedChapterDifficulty);
        if (progress is null || run is null)
        {
            FailStartUp("no tower record is held");
            yield break;
        }
        TowerData? tower;
        if (run.CurrentChapterID != 0)
        {
            tower = GameDataManager.TowerData?.GetTowerById(run.CurrentChapterID);
            if (tower is null)
            {
                FailStartUp($"the saved tower run's tower {run.CurrentChapterID} is not in the catalogue");
                yield break;
            }
            isStartNewChapter = false;
        }
        else
        {
            var selected = progress.SelectedTower;
            tower = selected is null ? null : GameDataManager.TowerData?.GetTowerById(selected.ID) ?? selected;
            if (tower is null)
            {
                FailStartUp("no tower is selected");
                yield break;
            }
        }

        yield return MakeMap("tower", tower.ID, tower.TowerPrefab, run, progress, () => GameDataManager.ChangeUserTower(tower));
    }

    /// <summary>A new run: one record, the roster's tower hero; a continued run: the saved tower squad.</summary>
    protected override List<CharacterData?> SquadRecords()
    {
        var list = new List<CharacterData?>();
        if (isStartNewChapter)
        {
            var hero = GameDataManager.CharacterUserData.usingTowerHero;
            if (string.IsNullOrEmpty(hero)) Log.Error("Run start-up: no tower hero is chosen.", this);
            else list.Add(new CharacterData(hero));
        }
        else
        {
            foreach (var record in GameDataManager.CharacterTowerData.CharacterDatas) list.Add(record);
        }
        return list;
    }

    protected override void RestoreRecordsBefore()
    {
        if (_towerBefore is not { } before || PlayRecord is not { } run || GameDataManager.ChapterUserData is not { } progress) return;
        run.LoadFromString(before.Run);
        progress.SelectedTower = before.Tower;
        progress.SelectedChapterDifficulty = before.Difficulty;
    }

    /// <summary>Ends the tower run: a win counts a clear of the tower; the rewards are paid and the result shown. No analytics.</summary>
    public override void EndingGame(bool isChapterCompleted)
    {
        if (IsRunEnded) return;
        IsRunEnded = true;
        IsPlaying = false;
        GameDataManager.IsChapterCompleted = isChapterCompleted;
        var towerId = SelectedTower?.ID ?? PlayRecord?.CurrentChapterID ?? 0;
        EndedChapterID = towerId;
        if (isChapterCompleted && GameDataManager.ChapterUserData is { } progress) progress.RegisterTowerClear(towerId);
        var model = RewardPlayer(isChapterCompleted);
        QFGUIManager.Instance.ShowGameOverGUI(model);
    }

    /// <summary>
    /// Pays the tower run and discards the run records: a win the collected gold and the tower's reward lines (cards
    /// drawn from the captains of every chapter up to the unlocked one), a loss ¾ of the gold rounded down; the run's
    /// gems feed the piggy bank either way.
    /// </summary>
    public override GameOverResultModel RewardPlayer(bool isCompleted)
    {
        var run = PlayRecord;
        var economy = GameDataManager.UserEconomyData;
        var model = new GameOverResultModel
        {
            IsChapterCompleted = isCompleted,
            goldGained = economy.UserTempGold,
            EnemyDefeatCount = run?.EnemyDefeatedCount ?? 0,
            PlayedTimeInSecs = run?.ChapterTimeInSec ?? 0,
        };
        if (isCompleted)
        {
            var selected = SelectedTower;
            var tower = selected is null ? null : GameDataManager.TowerData?.GetTowerById(selected.ID) ?? selected;
            if (tower is null) Log.Warning("RewardPlayer: no tower is selected; only the gold is paid.", this);
            else AddRewardLines(model, tower.RewardLst, GameDataManager.ChapterUserData?.UnlockedChapterID ?? 1, cardsUpToChapter: true);
        }
        else model.goldGained = (int)(model.goldGained * 0.75);

        economy.IncreaseUserGold(model.goldGained);
        economy.IncreaseUserGem(model.gemGained);
        if (GameDataManager.PiggyBankData is null) GameDataManager.LoadPiggyBankData();
        GameDataManager.PiggyBankData?.AddCollectedGem();
        if (model.ChestRewardLst.Count > 0 && GameDataManager.UserShopData is null) GameDataManager.LoadUserShopData();
        foreach (var chest in model.ChestRewardLst) GameDataManager.UserShopData?.AddChest(chest.RewardID, chest.Amount);
        if (model.ChestRewardLst.Count > 0) GameDataManager.SaveUserShopData();
        foreach (var card in model.CaptainCardRewardLst) GameDataManager.AddCaptainCard(card.RewardID, card.Amount);
        GameDataManager.DiscardPlayData();
        return model;
    }

    /// <summary>Cages as in a chapter run, then every recruiter's used flag (rooms without a cage included).</summary>
    public override void SaveCurrentRoom()
    {
        base.SaveCurrentRoom();
        var run = PlayRecord;
        var floor = GameChapter.Exists() ? GameChapter!.GetCurrentFloor() : null;
        if (run is null || !floor.Exists()) return;
        foreach (var room in floor!.RoomLst)
        {
            if (!room.Exists()) continue;
            foreach (var recruiter in room.NPCCaptainLst)
                if (recruiter.Exists()) run.SetNCPCaptainData(room.XIndex, room.YIndex, recruiter.IsUsed);
        }
    }

    /// <summary>The tower's last floor always ends the run with a win (there is no tutorial tower).</summary>
    public override void OnFloorCompletedHandler(Dictionary<string, object>? payload)
    {
        if (IsRunEnded || !GameChapter.Exists()) return;
        if (GameChapter!.MoveToNextFloor())
        {
            var startRoom = GameChapter.GetCurrentFloor() is { } floor && floor.Exists() ? floor.StartRoom : null;
            SceneTransitioner.ShowMask(null, () => OnNewFloorLoaded(startRoom));
            EventDispatcher.PostEvent(Constant.EVENT_PLAYER_ENTER_NEW_FLOOR);
            return;
        }
        EndingGame(true);
    }

    /// <summary>Loads a captain by its template and makes it at the hero, posting "tower_captain_employed" with the template.</summary>
    public CaptainCharacter CreateCaptainUnit(CaptainCharacter template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var unit = Objects.Instantiate(template, CharacterContainer);
        if (_heroCharacter.Exists()) unit.TeleportLocation(_heroCharacter!.Position);
        EventDispatcher.PostEvent(Constant.TOWER_CAPTAIN_EMPLOYED, new Dictionary<string, object> { [Constant.EVENT_DATA_KEY] = template });
        return unit;
    }
}
