using Quarnfell.Engine;

namespace Quarnfell.Kit.Tests;

/// <summary>A decision whose answer the test sets; it records its calls as "label:Hook".</summary>
public sealed class FlagDecision : BrainDecision
{
    public bool Answer;
    public List<string>? Calls;

    public override void Initialization() => Calls?.Add(Label + ":Init");
    public override void OnEnterState() { base.OnEnterState(); Calls?.Add(Label + ":Enter"); }
    public override void OnExitState() { base.OnExitState(); Calls?.Add(Label + ":Exit"); }
    public override bool Decide() { Calls?.Add(Label + ":Decide"); return Answer; }
}

/// <summary>An action that records its calls as "label:Hook".</summary>
public sealed class RecordingAction : BrainAction
{
    public List<string>? Calls;
    public int Performed;

    public override void Initialization() => Calls?.Add(Label + ":Init");
    public override void OnEnterState() { base.OnEnterState(); Calls?.Add(Label + ":Enter"); }
    public override void OnExitState() { base.OnExitState(); Calls?.Add(Label + ":Exit"); }
    public override void PerformAction() { Performed++; Calls?.Add(Label + ":Perform"); }
}

/// <summary>Builds a brain on its own object from states written as (name, actions, transitions).</summary>
public static class BrainBuilder
{
    public static BrainState State(string name, BrainAction[]? actions = null, params BrainTransition[] transitions) =>
        new() { StateName = name, Actions = actions?.ToList() ?? new(), Transitions = transitions.ToList() };

    public static BrainTransition When(BrainDecision? decision, string trueState, string falseState = "") =>
        new() { Decision = decision, TrueState = trueState, FalseState = falseState };

    /// <summary>Parts are added to the brain object by <paramref name="parts"/>, then the states by <paramref name="states"/>.</summary>
    public static Brain Make<TParts>(Func<SceneObject, TParts> parts, Func<TParts, BrainState[]> states, Transform? parent = null, Action<Brain>? configure = null) =>
        Objects.Build(() =>
        {
            var obj = new SceneObject("Brain", parent);
            var p = parts(obj);
            return obj.AddComponent<Brain>(b =>
            {
                b.States = states(p).ToList();
                configure?.Invoke(b);
            });
        });
}
