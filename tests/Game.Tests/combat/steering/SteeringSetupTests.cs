/*
 * Checks that steering data becomes working components on units. Each test gets its own runtime,
 * loads the catalogues and unit templates through static calls, and disposes the runtime at the
 * end. One test instantiates shipped units and inspects the vehicle on the same object as their
 * brain; the other hands SteeringBuilder a deliberately broken set and reads back both the mended
 * values and the reports. The captured log counts as a result in both, so an unrelated error
 * logged while a squad unit is built also fails the first test.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Game.Tests.combat;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Scenes;
using Steer2D.Behaviors;
using Steer2D.Tools;
using Xunit;

namespace Quarnfell.Game.Tests.Combat.Steering;

/// <summary>Steering sets from data: the shipped squad walks by steering, enemies keep the direct rule, bad data is reported and mended.</summary>
public sealed class SteeringSetupTests : IDisposable
{
    private readonly UnitTestRuntime _rt = new();

    public SteeringSetupTests()
    {
        // The runtime field is initialised before this body runs, so a runtime already exists when
        // the content is loaded.
        GameCatalogues.Load(ContentCatalogue.Current);
        UnitTemplates.Register(TemplateLibrary.Current);
    }
    public void Dispose() => _rt.Dispose();

    [Theory]
    [InlineData("Troop1", true)]
    [InlineData("Captain1", true)]
    [InlineData("Pet1", true)]
    [InlineData("Enemy1", false)]
    [InlineData("Hero1", false)]
    public void Shipped_squad_members_carry_a_biped_with_the_squad_set(string id, bool steers)
    {
        // An id missing from the character data falls back to a direct load by asset name, for
        // example "Troop1Stats" for "Troop1".
        var stats = GameDataManager.GetCharacterData(id) ?? ContentCatalogue.Current.Load<CharacterStats>(id + "Stats").WaitForCompletion()!;
        var root = Objects.Instantiate(stats.Prefab.LoadAssetAsync().WaitForCompletion()!);
        var brain = root.GetComponentInChildren<Brain>(includeInactive: true);
        Assert.True(brain.Exists(), string.Join("\n", _rt.LogSink.Entries.Select(e => e.Message)));
        var vehicle = brain!.SceneObject.GetComponent<TickedVehicle2D>();
        Assert.Equal(steers, vehicle.Exists());
        // Enemy1 and Hero1 end here: the absence of a vehicle is all they have to show.
        if (!steers) return;
        Assert.IsType<Biped2D>(vehicle);
        Assert.False(vehicle!.CanMove);                              // the motor moves the body
        Assert.Equal(1f, vehicle.MaxSpeed);
        Assert.Contains(vehicle.Steerings, s => s is SteerForFollow2D);
        Assert.Contains(vehicle.Steerings, s => s is SteerForController);
        Assert.Contains(vehicle.SteeringPostprocessors, s => s is SteerForAvoidObstacleRay);
        var ray = (SteerForAvoidObstacleRay)vehicle.SteeringPostprocessors[0];
        Assert.Equal(Layers.GetMask("Obstacles"), ray.LayersChecked);      // fellow units are kept apart by separation
        Assert.NotNull(vehicle.Radar);
        Assert.DoesNotContain(_rt.LogSink.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void Bad_steering_data_is_reported_once_each_and_mended()
    {
        // Holds three faults that must give one report each: the zero mass and the zero sample
        // count both come back as 1, and the radar avoidance stays attached but disabled.
        var data = new SteeringData
        {
            Settings = { new BrainSettingData { Name = "Mass", Value = "0" } },
            Behaviours =
            {
                new SteeringBehaviourData { Kind = nameof(Speedometer2D), Settings = { new BrainSettingData { Name = "_numberSamples", Value = "0" } } },
                new SteeringBehaviourData { Kind = nameof(SteerForAvoidObstacleRadar) },
            },
        };
        var holder = Objects.Build(() =>
        {
            var o = new SceneObject("Brain");
            SteeringBuilder.Build(o, data, "data/steering/Bad.json");
            return o;
        });
        var vehicle = holder.GetComponent<TickedVehicle2D>()!;
        Assert.Equal(1f, vehicle.Mass);
        Assert.Equal(1, holder.GetComponent<Speedometer2D>()!._numberSamples);
        Assert.False(holder.GetComponent<SteerForAvoidObstacleRadar>()!.Enabled);
        // The path handed to Build is part of each message, so this prefix picks out the reports
        // about this set alone.
        var checks = _rt.LogSink.Entries.Where(e => e.Level == LogLevel.Error && e.Message.StartsWith("Content check: data/steering/Bad.json: ")).ToList();
        Assert.Equal(3, checks.Count);
        _rt.Run(30);                                                  // the left-off placeholder is never evaluated
    }
}
