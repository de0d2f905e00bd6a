/*
 * Fills three records with a mid-run state, turns each into its JSON text once, and then times
 * writing all three and reading all three back. The squad is derived from the roster, so the
 * roster has to be filled first.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.GameData;

namespace Quarnfell.Bench;

/// <summary>
/// The run controller's save point: the roster, the chapter squad and the chapter run record of a full mid-run
/// squad (hero, five captains, ten troops; sixteen rooms; five statue buffs), written and read back.
/// </summary>
public static class RecordBench
{
    public static void Run()
    {
        using var runtime = new Runtime();
        var roster = new CharacterUserData();
        roster.UseHero("Hero1");
        for (var i = 1; i <= 5; i++)
        {
            roster.UseCaptain("Captain" + i);
            roster.AddCaptainCard("Captain" + i, i * 10);
        }
        // The ids repeat on purpose: Troop1 comes four times, Troop2 and Troop3 three times each.
        for (var i = 0; i < 10; i++) roster.AddTroop("Troop" + (i % 3 + 1));
        var squad = new CharacterGameData();
        // One entry for each id the roster reports in use, so changing the roster above also
        // changes the squad's size.
        foreach (var id in roster.GetUseCharacterList())
            squad.CharacterDatas.Add(new CharacterData(id) { position = new Vector3(3.5f, -2.25f, 0f), currentHP = 42.5f, tier = 3, reviveAtTime = 1_767_270_000_000 });
        var run = new ChapterPlayData();
        run.SetCurrentChapter(2, 1);
        // Every third of the sixteen cells gets a prison, six in all: (0,0), (3,0), (2,1), (1,2),
        // (0,3) and (3,3).
        for (var i = 0; i < 16; i += 3) run.SetPrisonData(i % 4, i / 4, new[] { "Troop1", "Troop2", "Troop3" }, 25, false);
        for (var i = 1; i <= 5; i++) run.SkillStatueData.Add(new SkillStatueBuff { ID = i, Level = i, Value = 0.1f * i, Name = "Buff" + i, Description = "Adds {0}" });

        // The order matters, as the read-back below picks each record's text by its index.
        var texts = new[] { roster.ToSaveString(), squad.ToSaveString(), run.ToSaveString() };
        Console.WriteLine($"save point: {texts.Sum(t => t.Length) / 1024.0:0.0} kB of JSON in three records");
        Measure.Print("write the save point's three records", Measure.Run(() =>
        {
            roster.ToSaveString();
            squad.ToSaveString();
            run.ToSaveString();
        }, warmup: 200, calls: 2000), targetMicroseconds: 1000);
        Measure.Print("read them back (roster overwritten, squad and run new)", Measure.Run(() =>
        {
            // The roster loads into an existing object, while the other two are created from their
            // text; a new roster each time keeps one pass from building on the last.
            new CharacterUserData().LoadFromString(texts[0]);
            CharacterGameData.DataFromString(texts[1]);
            ChapterPlayData.DataFromString(texts[2]);
        }, warmup: 200, calls: 2000), targetMicroseconds: 2000);
    }
}
