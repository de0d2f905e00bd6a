/*
 * Checks three small helpers: the debug log line, the gizmo arrow and the animator attributes that
 * hold names for the fields they mark. The log line is read from the runtime's log sink, the arrow
 * through a replaceable line drawer, and the attributes by reflection.
 */
using System.Numerics;
using Brennix.Utilities;
using Quarnfell.Engine;

namespace Quarnfell.Game.Tests.core;

public sealed class DebugHelpersTests : IDisposable
{
    private readonly CoreTestRuntime _rt = new();

    public void Dispose()
    {
        // The drawer is static and would outlive this test, leaving later ones to draw into its
        // list.
        GizmosUtil.LineDrawer = null;
        _rt.Dispose();
    }

    [Fact]
    public void A_debug_line_lists_its_arguments_after_the_message()
    {
        DebugUtils.Log("Spawn", 3, null, "Captain1");
        DebugUtils.Log("Alone");

        // A null argument keeps its place as an empty entry between two commas.
        Assert.Equal(new[] { "Spawn, 3, , Captain1", "Alone" }, _rt.LogSink.Messages(LogLevel.Info));
    }

    [Fact]
    public void An_arrow_is_a_shaft_and_two_heads_turned_back_from_the_tip()
    {
        var lines = new List<(Vector3 From, Vector3 To)>();
        // Without a drawer the call must do nothing and not throw.
        GizmosUtil.DrawArrow(Vector3.Zero, Vector3.UnitX, 0.25f);
        Assert.Empty(lines);

        GizmosUtil.LineDrawer = (a, b) => lines.Add((a, b));
        GizmosUtil.DrawArrow(new Vector3(1, 2, 0), new Vector3(2, 0, 0), 0.25f);

        Assert.Equal(3, lines.Count);
        // The second argument is a direction, not an end point: (1, 2, 0) + (2, 0, 0) puts the tip
        // at (3, 2, 0).
        Assert.Equal((new Vector3(1, 2, 0), new Vector3(3, 2, 0)), lines[0]);
        foreach (var (from, to) in lines.Skip(1))
        {
            Assert.Equal(new Vector3(3, 2, 0), from);
            Assert.Equal(0.25f, Vector3.Distance(from, to), 4);
            // 150° and 210° from the forward axis: both heads point back along the shaft at 30°.
            Assert.Equal(-0.25f * MathF.Cos(MathF.PI / 6f), to.X - from.X, 4);
        }
        // The heads mirror each other about the shaft, so their sideways parts cancel out.
        Assert.Equal(0f, (lines[1].To - lines[1].From + (lines[2].To - lines[2].From)).Y, 4);
    }

    private sealed class SkillFields
    {
        [AnimatorLayer("animator")] public int layer = 0;
        /// <summary>
        /// The spaces are part of the test: those around the commas go, and so does the one inside
        /// Attack 01.
        /// </summary>
        [AnimatorState("layer", " Idle, Attack 01 ,Run", "animator")] public string state = "";
    }

    [Fact]
    public void An_animator_state_list_is_split_at_commas_without_spaces()
    {
        // Used by its short name beside the engine's own animator types.
        var state = typeof(SkillFields).GetField(nameof(SkillFields.state))!.GetCustomAttributes(false).OfType<AnimatorStateAttribute>().Single();
        var layer = typeof(SkillFields).GetField(nameof(SkillFields.layer))!.GetCustomAttributes(false).OfType<AnimatorLayerAttribute>().Single();

        Assert.Equal(new[] { "Idle", "Attack01", "Run" }, state.stateList);
        Assert.Equal("animator", state.dataField);
        Assert.Equal("layer", state.layerField);
        Assert.Equal("animator", layer.dataField);
    }
}
