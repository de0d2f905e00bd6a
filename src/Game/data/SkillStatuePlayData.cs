namespace Quarnfell.GameData;

/// <summary>
/// A statue buff taken in the run, as kept under "skill_statue" (a <c>SerializableList</c> of these written as
/// {"list":[…]}): the buff id and how often it was taken. The full buff is looked up again in the statue catalogue.
/// </summary>
[Serializable]
public class SkillStatuePlayData
{
    public int ID;
    public int Level;

    public SkillStatuePlayData() { }

    public SkillStatuePlayData(int id, int level)
    {
        ID = id;
        Level = level;
    }
}
