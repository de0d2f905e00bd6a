using Quarnfell.Engine;
using Quarnfell.GameData;

namespace Quarnfell
{
    public enum ChapterDifficulty
    {
        Easy = 0,
        Medium = 1,
        Hard = 2,
    }

    public enum ChapterRewardType
    {
        Chest = 0,
        Gold = 1,
        Gem = 2,
        CaptainCard = 3,
    }

    /// <summary>The chapter list, in id order from 1; the chapter screen shows the entry at the unlocked chapter − 1.</summary>
    public class ChapterDataSO
    {
        public Sprite? GoldRewardSprite;
        public Sprite? GemRewardSprite;
        public Sprite? CaptainCardSprite;
        public List<ChapterData> ChapterLst = new();

        /// <summary>The first chapter with <paramref name="id"/>, or null.</summary>
        public ChapterData? GetChapterById(int id)
        {
            foreach (var chapter in ChapterLst)
                if (chapter is not null && chapter.ID == id) return chapter;
            return null;
        }

        public AssetRef<Sprite>? GetChapterAvatarById(int id) => GetChapterById(id)?.ChapterImage;

        public AssetRef<Template>? GetChapterPrefabById(int id) => GetChapterById(id)?.ChapterPrefab;
    }

    /// <summary>One chapter. Copies of it are kept in the player's chapter record, where these names are the JSON keys.</summary>
    [Serializable]
    public class ChapterData
    {
        public int ID;
        public string Name = string.Empty;
        /// <summary>Shown in the chapter selection screen (the key is spelled so in the records).</summary>
        public string Descritption = string.Empty;
        public AssetRef<Sprite> ChapterImage = new();
        /// <summary>The chapter's map template.</summary>
        public AssetRef<Template> ChapterPrefab = new();
        /// <summary>Enemies introduced in the chapter selection screen, in order.</summary>
        public List<Quarnfell.GamePlay.EnemyStats?> EnemyIntroLst = new();
        /// <summary>One config a difficulty, indexed by <see cref="ChapterDifficulty"/>.</summary>
        public List<ChapterDifficultyConfig> DifficultyConfigLst = new();

        /// <summary>The energy to start the chapter in a difficulty; 0 for an index outside the configs.</summary>
        public int GetEnergyRequired(int difficultyIndex)
        {
            var configs = DifficultyConfigLst;
            if (configs is null || difficultyIndex < 0 || difficultyIndex >= configs.Count) return 0;
            return configs[difficultyIndex]?.EnergyRequired ?? 0;
        }
    }

    [Serializable]
    public class ChapterDifficultyConfig
    {
        /// <summary>Multiplier of the gold enemies drop.</summary>
        public float GoldMultiplier = 1f;
        /// <summary>Multiplier of every room's spawn budget.</summary>
        public float SpawnScoreMultiplier = 1f;
        public int EnergyRequired;
        public List<ChapterRewardItem> FirstClearReward = new();
        public List<ChapterRewardItem> RewardLst = new();
    }

    /// <summary>A reward line of a chapter or tower: an amount drawn between the two ends, both included.</summary>
    [Serializable]
    public class ChapterRewardItem
    {
        public ChapterRewardType Type;
        /// <summary>The chest of a <see cref="ChapterRewardType.Chest"/> line.</summary>
        public ChestDataSO? ChestReward;
        /// <summary>Authored; the reward steps do not read it.</summary>
        public int CardTypeAmount;
        public int MinAmount;
        public int MaxAmount;
    }

    /// <summary>The pool of buffs the skill statues offer.</summary>
    public class SkillStatueDataSO
    {
        public List<SkillStatueBuff> SkillLst = new();

        public SkillStatueBuff? GetSkillStatueById(int id)
        {
            foreach (var buff in SkillLst)
                if (buff is not null && buff.ID == id) return buff;
            return null;
        }
    }

    /// <summary>A statue buff; copies made at run time carry the level the hero holds.</summary>
    [Serializable]
    public class SkillStatueBuff
    {
        public int ID;
        /// <summary>The level of a buff the hero holds; not authored.</summary>
        public int Level;
        /// <summary>Whether taking the buff again stacks.</summary>
        public bool Stackable;
        /// <summary>The amount, put into <see cref="Description"/>.</summary>
        public float Value;
        public string Name = string.Empty;
        /// <summary>Display text with one placeholder for the value.</summary>
        public string Description = string.Empty;
        public Sprite? Avatar;
        /// <summary>The buff component the hero receives.</summary>
        public Template? BuffAbilityPrefab;
    }
}

/// <summary>The tower list, in id order from 1.</summary>
public class TowerDataSO
{
    public List<TowerData> TowerLst = new();

    public TowerData? GetTowerById(int id)
    {
        foreach (var tower in TowerLst)
            if (tower is not null && tower.ID == id) return tower;
        return null;
    }

    public AssetRef<Template>? GetTowerPrefabById(int id) => GetTowerById(id)?.TowerPrefab;
}

/// <summary>One tower. Copies of it are kept in the player's chapter record, where these names are the JSON keys.</summary>
[Serializable]
public class TowerData
{
    public int ID;
    public string Name = string.Empty;
    public string Descritption = string.Empty;
    public int EnergyRequired;
    /// <summary>The tower's map template.</summary>
    public AssetRef<Template> TowerPrefab = new();
    /// <summary>One config a floor, indexed by the floor index from 0.</summary>
    public List<TowerDifficultyConfig> FloorConfigLst = new();
    public List<Quarnfell.ChapterRewardItem> RewardLst = new();

    /// <summary>The config of floor <paramref name="floorIndex"/>, or null outside the configs.</summary>
    public TowerDifficultyConfig? GetFloorConfigByIndex(int floorIndex)
    {
        var configs = FloorConfigLst;
        if (configs is null || floorIndex < 0 || floorIndex >= configs.Count) return null;
        return configs[floorIndex];
    }
}

/// <summary>The tuning of one tower floor.</summary>
[Serializable]
public class TowerDifficultyConfig
{
    public float SpawnScoreMultiplier = 1f;
    /// <summary>Multiplier of the stats of the floor's enemies.</summary>
    public float StatMultiplier = 1f;
    /// <summary>Buff components given to every enemy of the floor.</summary>
    public List<Template?> BuffLst = new();
}
