namespace Quarnfell.GamePlay;

/// <summary>One authored setting of a brain part: a field name and its value as JSON text ("3", "true", "[1, 2]").</summary>
[Serializable]
public class BrainSettingData
{
    public string Name = string.Empty;
    public string Value = string.Empty;
}

/// <summary>An action or decision of a brain: its class name, its label and its settings.</summary>
[Serializable]
public class BrainPartData
{
    public string Kind = string.Empty;
    public string Label = string.Empty;
    public List<BrainSettingData> Settings = new();
}

/// <summary>A transition: the decision, and the states to go to on true and on false (empty stays).</summary>
[Serializable]
public class BrainTransitionData
{
    public BrainPartData Decision = new();
    public string TrueState = string.Empty;
    public string FalseState = string.Empty;
}

[Serializable]
public class BrainStateData
{
    public string Name = string.Empty;
    public List<BrainPartData> Actions = new();
    public List<BrainTransitionData> Transitions = new();
}

/// <summary>
/// An authored brain ("data/brains/&lt;name&gt;.json"): ordered states (the first is the start state), each with
/// its actions and transitions. Squad brains carry a follow target.
/// </summary>
public class BrainGraphData
{
    public bool FollowTarget;
    public float ActionsFrequency;
    public float DecisionFrequency;
    public List<BrainStateData> States = new();
}
