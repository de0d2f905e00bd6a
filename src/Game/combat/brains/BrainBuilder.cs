using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Quarnfell.GamePlay;

/// <summary>Builds a kit brain from an authored graph on a unit object. The parts come with the brain work.</summary>
public static class BrainBuilder
{
    public static Brain Build(SceneObject unit, Actor owner, BrainGraphData graph)
    {
        var brain = unit.AddComponent<Brain>();
        brain.Owner = owner;
        brain.ActionsFrequency = graph.ActionsFrequency;
        brain.DecisionFrequency = graph.DecisionFrequency;
        owner.Brain = brain;
        return brain;
    }
}
