/*
 * Turns authored graph data into a live Brain component hierarchy under a unit. Build creates the
 * holder and walks the states in order, asking Part for the component behind each action and
 * decision. Part looks the kind up in the fixed Kinds table, creates the component and passes its
 * settings to Apply, which writes them by reflection. One dictionary per Build call carries the
 * finished parts from state to state, so sharing stays within a single brain.
 */
using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Quarnfell.GamePlay;

/// <summary>
/// Builds a kit brain from an authored graph on a unit: a "Brain" child holding the brain (and, for squad brains, the
/// follow target), with one child object per part, named by its label (by its kind when it has none). A part named
/// in several states is the same object. Settings are written into the part's fields by name; an unknown kind or
/// field is logged and skipped.
/// </summary>
public static class BrainBuilder
{
    public const string BrainObjectName = "Brain";

    /// <summary>The part kinds a graph may name.</summary>
    private static readonly Dictionary<string, Type> Kinds = BuildKinds(
        typeof(AIDecisionOneTargetRadius2D), typeof(AIDecisionDelayFindTarget), typeof(AIDecisionDistanceFollow),
        typeof(AIDecisionShareTarget), typeof(AIDecisionTargetIsValid), typeof(AIDecisionWaitUseSkill), typeof(AIDecisionBeDamage),
        typeof(DistanceToTargetDecision), typeof(TimeInStateDecision), typeof(DetectTargetRadiusDecision),
        typeof(AIActionFollowObject), typeof(AIActionMove2Target2D), typeof(AIActionMoveRandomlyRect), typeof(AIActionShoot2D_QF),
        typeof(AIActionUseSkill), typeof(MoveTowardsTargetAction));

    /// <summary>
    /// Keys are class names without namespace, matched case-sensitively, so renaming a listed class
    /// breaks every graph that names it.
    /// </summary>
    private static Dictionary<string, Type> BuildKinds(params Type[] types)
    {
        var kinds = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var type in types) kinds[type.Name] = type;
        return kinds;
    }

    public static Brain Build(SceneObject unit, Actor owner, BrainGraphData graph, string source = "brain")
    {
        var holder = new SceneObject(BrainObjectName, unit.Transform);
        var brain = holder.AddComponent<Brain>();
        brain.Owner = owner;
        brain.ActionsFrequency = graph.ActionsFrequency;
        brain.DecisionFrequency = graph.DecisionFrequency;
        owner.Brain = brain;
        // Sits on the holder, above the part objects, so AIDecisionDistanceFollow can find it
        // through its parent lookup.
        if (graph.FollowTarget) holder.AddComponent<AIFollowTarget>();

        var parts = new Dictionary<string, Component>(StringComparer.Ordinal);
        foreach (var stateData in graph.States)
        {
            var state = new BrainState { StateName = stateData.Name };
            foreach (var actionData in stateData.Actions)
                if (Part(holder, actionData, parts, source) is BrainAction action) state.Actions.Add(action);
            foreach (var transitionData in stateData.Transitions)
            {
                // An empty or unknown kind, or a part that is not a decision, gives null here, and
                // the transition is still added with its states.
                var decision = string.IsNullOrEmpty(transitionData.Decision.Kind) ? null : Part(holder, transitionData.Decision, parts, source) as BrainDecision;
                state.Transitions.Add(new BrainTransition { Decision = decision, TrueState = transitionData.TrueState, FalseState = transitionData.FalseState });
            }
            brain.States.Add(state);
        }
        return brain;
    }

    private static Component? Part(SceneObject holder, BrainPartData data, Dictionary<string, Component> parts, string source)
    {
        var name = string.IsNullOrEmpty(data.Label) ? data.Kind : data.Label;
        // The first mention wins: if two states both use the label "Chase", the second gets the
        // first's component and its own kind and settings are ignored. Unlabelled parts of one
        // kind share an object the same way.
        if (parts.TryGetValue(name, out var made)) return made;
        if (!Kinds.TryGetValue(data.Kind, out var type))
        {
            Log.Error($"{source}: the brain part kind \"{data.Kind}\" is not known; the part \"{name}\" is left out.");
            return null;
        }
        var obj = new SceneObject(name, holder.Transform);
        var part = obj.AddComponent(type);
        switch (part)
        {
            case BrainAction action: action.Label = data.Label; break;
            case BrainDecision decision: decision.Label = data.Label; break;
        }
        foreach (var setting in data.Settings) Apply(part, setting, name, source);
        parts[name] = part;
        return part;
    }

    private static void Apply(Component part, BrainSettingData setting, string name, string source)
    {
        // Finds public instance fields, inherited ones included; the name is case-sensitive, and
        // properties are not matched.
        var field = part.GetType().GetField(setting.Name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public);
        if (field is null)
        {
            Log.Error($"{source}: the brain part \"{name}\" ({part.GetType().Name}) has no setting \"{setting.Name}\"; it is skipped.");
            return;
        }
        try
        {
            // The field's type steers the parsing: "3" becomes 3.0 for Distance but GreaterThan
            // for ComparisonMode.
            field.SetValue(part, Newtonsoft.Json.JsonConvert.DeserializeObject(setting.Value, field.FieldType));
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or ArgumentException)
        {
            // The field keeps its earlier value, and the part's remaining settings are still
            // applied.
            Log.Error($"{source}: the setting \"{setting.Name}\" of the brain part \"{name}\" does not read: {e.Message}");
        }
    }
}
