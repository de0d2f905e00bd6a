/*
 * Turns an authored steering set into components on a unit's brain object. Build looks class names
 * up in a fixed table, adds the behaviours in list order, then the optional radar, then the
 * vehicle, and calls Apply after each to write the named settings by reflection. An unknown
 * vehicle kind ends the build with null before a component is added. Other bad entries are logged,
 * then skipped or replaced with a usable value, so one bad setting does not cost the unit its
 * steering.
 */
using System.Reflection;
using Quarnfell.Engine;
using Steer2D.Behaviors;
using Steer2D.Tools;

namespace Quarnfell.GamePlay;

/// <summary>One behaviour of an authored steering set: its class name, weight and settings.</summary>
[Serializable]
public class SteeringBehaviourData
{
    /// <summary>
    /// Must match a key of SteeringBuilder.Kinds exactly, case included.
    /// </summary>
    public string Kind = string.Empty;
    /// <summary>
    /// Used only for parts that are a Steering2D, and written after Settings, so it wins over a
    /// "Weight" listed there.
    /// </summary>
    public float Weight = 1f;
    public bool Enabled = true;
    /// <summary>
    /// Each value is JSON text, read as the type of the member it names.
    /// </summary>
    public List<BrainSettingData> Settings = new();
}

/// <summary>
/// An authored steering set ("data/steering/&lt;name&gt;.json"): the vehicle's kind and settings, the behaviours in
/// order, and an optional radar (radius 0 = none) with the layers it looks at.
/// </summary>
public class SteeringData
{
    public string Vehicle = nameof(Biped2D);
    public List<BrainSettingData> Settings = new();
    public List<SteeringBehaviourData> Behaviours = new();
    public float RadarRadius;
    /// <summary>
    /// When empty, the radar keeps the mask it already has, though RadarSettings can still change
    /// it.
    /// </summary>
    public List<string> RadarLayers = new();
    public List<BrainSettingData> RadarSettings = new();
}

/// <summary>Puts an authored steering set on a unit's brain object: behaviours and radar first, the vehicle last (it gathers them).</summary>
public static class SteeringBuilder
{
    /// <summary>
    /// The only names data may use for vehicles and behaviours: a new class stays unknown to Build
    /// until it is listed here.
    /// </summary>
    private static readonly Dictionary<string, Type> Kinds = new(StringComparer.Ordinal)
    {
        [nameof(Biped2D)] = typeof(Biped2D),
        [nameof(AutonomousVehicle2D)] = typeof(AutonomousVehicle2D),
        [nameof(SteerForFollow2D)] = typeof(SteerForFollow2D),
        [nameof(SteerForController)] = typeof(SteerForController),
        [nameof(SteerForAvoidObstacleRay)] = typeof(SteerForAvoidObstacleRay),
        [nameof(SteerForAvoidObstacleRadar)] = typeof(SteerForAvoidObstacleRadar),
        [nameof(SteerForNeighborGroup2D)] = typeof(SteerForNeighborGroup2D),
        [nameof(SteerForSeparation2D)] = typeof(SteerForSeparation2D),
        [nameof(Speedometer2D)] = typeof(Speedometer2D),
    };

    /// <summary>
    /// Builds the set on <paramref name="holder"/>; the vehicle stands for <paramref name="body"/> (a unit's root:
    /// its position, body circle, rigid body and registry entry), else for the holder itself.
    /// </summary>
    public static TickedVehicle2D? Build(SceneObject holder, SteeringData data, string source, Transform? body = null)
    {
        // The second test turns down a listed kind that is no vehicle, such as "Speedometer2D",
        // and so keeps the cast further down from failing.
        if (!Kinds.TryGetValue(data.Vehicle, out var vehicleType) || !typeof(TickedVehicle2D).IsAssignableFrom(vehicleType))
        {
            Log.Error($"Content check: {source}: the vehicle kind \"{data.Vehicle}\" is not known; the unit keeps the direct movement.");
            return null;
        }
        foreach (var b in data.Behaviours)
        {
            if (!Kinds.TryGetValue(b.Kind, out var type))
            {
                Log.Error($"Content check: {source}: the steering kind \"{b.Kind}\" is not known; it is left out.");
                continue;
            }
            var part = holder.AddComponent(type);
            Apply(part, b.Settings, source);
            if (part is Steering2D steering) steering.Weight = b.Weight;
            var enabled = b.Enabled;
            if (part is SteerForAvoidObstacleRadar && enabled)
            {
                // Its CalculateForce throws NotImplementedException, so it is kept disabled
                // whatever the data says.
                Log.Error($"Content check: {source}: SteerForAvoidObstacleRadar is not usable; it is left off.");
                enabled = false;
            }
            // Checked after Apply, because the settings may have just written the count.
            if (part is Speedometer2D meter && meter._numberSamples < 1)
            {
                Log.Error($"Content check: {source}: Speedometer2D._numberSamples must be at least 1; 1 is used.");
                meter._numberSamples = 1;
            }
            // Set last, so the entry's own flag overrides an "Enabled" among its settings.
            part.Enabled = enabled;
        }
        if (data.RadarRadius > 0f)
        {
            var radar = holder.AddComponent<Radar2D>();
            radar.DetectionRadius = data.RadarRadius;
            if (data.RadarLayers.Count > 0) radar.LayersChecked = Layers.GetMask(data.RadarLayers.ToArray());
            Apply(radar, data.RadarSettings, source);
        }
        var vehicle = (TickedVehicle2D)holder.AddComponent(vehicleType);
        vehicle._transform = body;
        Apply(vehicle, data.Settings, source);
        // Written as a negation so that NaN is caught along with zero and negatives;
        // CalculateForces divides the summed force by Mass.
        if (!(vehicle.Mass > 0f))
        {
            Log.Error($"Content check: {source}: the vehicle's Mass must be above 0; 1 is used.");
            vehicle.Mass = 1f;
        }
        return vehicle;
    }

    /// <summary>
    /// Settings are written in list order, so a repeated name ends with its last readable value.
    /// </summary>
    private static void Apply(Component part, List<BrainSettingData> settings, string source)
    {
        foreach (var setting in settings)
        {
            var type = part.GetType();
            var field = type.GetField(setting.Name, BindingFlags.Instance | BindingFlags.Public);
            // A public field takes precedence; a property without a setter, such as
            // Speedometer2D.Speed, counts as no setting.
            var property = field is null ? type.GetProperty(setting.Name, BindingFlags.Instance | BindingFlags.Public) : null;
            var valueType = field?.FieldType ?? (property is { CanWrite: true } ? property.PropertyType : null);
            if (valueType is null)
            {
                Log.Error($"Content check: {source}: {type.Name} has no setting \"{setting.Name}\"; it is skipped.");
                continue;
            }
            try
            {
                // A layer mask may be given as a list of layer names or as a plain number: text
                // starting with "[" goes through Layers.GetMask, while 6 falls through to the
                // ordinary int read.
                if (setting.Name == "LayersChecked" && valueType == typeof(int) && setting.Value.TrimStart().StartsWith('['))
                {
                    var names = Newtonsoft.Json.JsonConvert.DeserializeObject<string[]>(setting.Value) ?? Array.Empty<string>();
                    var mask = Layers.GetMask(names);
                    if (field is not null) field.SetValue(part, mask); else property!.SetValue(part, mask);
                    continue;
                }
                var value = Newtonsoft.Json.JsonConvert.DeserializeObject(setting.Value, valueType);
                if (field is not null) field.SetValue(part, value); else property!.SetValue(part, value);
            }
            catch (Exception e) when (e is Newtonsoft.Json.JsonException or ArgumentException or TargetInvocationException)
            {
                // The member keeps its earlier value and the loop goes on. A property setter that
                // throws arrives here wrapped in TargetInvocationException, as with Velocity on
                // AutonomousVehicle2D.
                Log.Error($"Content check: {source}: the setting \"{setting.Name}\" of {type.Name} does not read: {e.Message}");
            }
        }
    }
}
