/*
 * Checks when a TamSplineTrigger fires and what holds it back. Gate builds a board of one tile
 * whose trigger sits at T 0.5 and adds 1 to the Passes asset, which PassCount reads. The rule
 * tests call Execute or ExecuteTriggers by hand with an old and a new T, so no walker has to move.
 * The last two tests let a walker cross or reach the point by itself.
 */
using Tamtiles.Engine;
using Tamtiles.Framework;
using static Tamtiles.Game.Tests.Characters.WalkerRig;

namespace Tamtiles.Game.Tests.Characters;

/// <summary>Spline triggers: when a pass fires one, their conditions, their order, and walkers passing them.</summary>
public class TriggerTests
{
    /// <summary>
    /// WalkerRig.Board supplies neither this asset nor the flag, so a test that loads one passes
    /// its JSON to Gate.
    /// </summary>
    private const string Count = "assets/count.json";
    private const string Flag = "assets/flag.json";

    private static (HeadlessHost Host, TamSplineTrigger Trigger) Gate(string objects = "", params (string, string)[] more)
    {
        var host = WalkerRig.Board(new[] { "G" }, objects, more);
        host.Step(1);
        return (host, host.PathOf(0, 0).GetComponent<TamSplineTrigger>()!);
    }

    /// <summary>
    /// The old T is left out and the new T counted in: 0.4 to 0.5 fires and the following 0.5 to
    /// 0.6 does not. A walk split exactly at the point is thus counted once, in either direction.
    /// </summary>
    [Theory]
    // trigger direction, old T, new T, fires
    [InlineData(true, 0.4f, 0.5f, true)]
    [InlineData(true, 0.4f, 0.6f, true)]
    [InlineData(true, 0.5f, 0.6f, false)]
    [InlineData(true, 0.6f, 0.4f, false)]
    [InlineData(true, 0.6f, 0.5f, false)]
    [InlineData(false, 0.6f, 0.5f, true)]
    [InlineData(false, 0.6f, 0.4f, true)]
    [InlineData(false, 0.5f, 0.4f, false)]
    [InlineData(false, 0.4f, 0.6f, false)]
    public void A_trigger_fires_for_a_step_that_reaches_or_passes_its_point_in_its_direction(bool direction, float from, float to, bool fires)
    {
        var (host, trigger) = Gate();
        trigger.m_Direction = direction;
        Assert.Equal(fires, trigger.Execute(from, to, null));
        Assert.Equal(fires ? 1 : 0, host.PassCount());
    }

    [Fact]
    public void A_count_asset_lets_a_trigger_fire_that_many_times_until_a_restart_reverts_it()
    {
        var (host, trigger) = Gate(more: (Count, """{ "type": "RyIntegerAsset", "m_Default": 2 }"""));
        trigger.m_TriggerCount = host.World.Assets.Load<RyIntegerAsset>(Count);
        // ToArray makes the three calls here, before the count is read. It goes 2, 1, 0, and at 0
        // the third call is refused.
        var fired = Enumerable.Range(0, 3).Select(_ => trigger.Execute(0.4f, 0.6f, null)).ToArray();
        Assert.Equal(new[] { true, true, false }, fired);
        Assert.Equal(0, trigger.m_TriggerCount!.Get());

        host.Map().Rewind();
        Assert.Equal(2, trigger.m_TriggerCount.Get());
        Assert.True(trigger.Execute(0.4f, 0.6f, null));

        // With m_Rewind off, the restart leaves the count at the 0 set here.
        trigger.m_Rewind = false;
        trigger.m_TriggerCount.Set(0);
        host.Map().Rewind();
        Assert.Equal(0, trigger.m_TriggerCount.Get());
        // Two passes before the first restart and one after it: the Passes count is not put back
        // by a restart.
        Assert.Equal(3, host.PassCount());
    }

    [Theory]
    // the condition's value, the value wanted, fires
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    public void A_condition_asset_must_hold_the_wanted_value(bool value, bool wanted, bool fires)
    {
        var (host, trigger) = Gate(more: (Flag, """{ "type": "RyBooleanAsset" }"""));
        var flag = host.World.Assets.Load<RyBooleanAsset>(Flag)!;
        flag.Set(value);
        trigger.m_Condition = flag;
        trigger.m_ConditionValue = wanted;
        Assert.Equal(fires, trigger.Execute(0.4f, 0.6f, null));
    }

    [Fact]
    public void A_trigger_for_a_specific_walker_ignores_the_others_and_a_disabled_one_fires_for_nobody()
    {
        var (host, trigger) = Gate(WalkerAt("a", 0, 0) + "," + WalkerAt("b", 0, 0));
        var a = host.Walker("a").Object;
        var b = host.Walker("b").Object;
        trigger.m_SpecificTarget = a;
        Assert.False(trigger.Execute(0.4f, 0.6f, b));
        // Once a target is set, null is refused too, although other tests fire the trigger with
        // null.
        Assert.False(trigger.Execute(0.4f, 0.6f, null));
        Assert.True(trigger.Execute(0.4f, 0.6f, a));
        trigger.Enabled = false;
        Assert.False(trigger.Execute(0.4f, 0.6f, a));
        Assert.Equal(1, host.PassCount());
    }

    [Fact]
    public void ExecuteTriggers_tries_them_in_order_and_a_fired_one_may_hold_back_those_after_it()
    {
        var (host, first) = Gate();
        var obj = first.Object;
        // The added triggers keep their default point and direction, which a step from 0.4 to 0.6
        // passes.
        var second = obj.AddComponent<TamSplineTrigger>();
        var third = obj.AddComponent<TamSplineTrigger>();
        var order = new List<string>();
        first.m_Event.AddListener(() => order.Add("first"));
        second.m_Event.AddListener(() => order.Add("second"));
        third.m_Event.AddListener(() => order.Add("third"));
        var all = new[] { first, second, third };

        TamSplineTrigger.ExecuteTriggers(all, 0.4f, 0.6f, null);
        Assert.Equal(new[] { "first", "second", "third" }, order);

        order.Clear();
        second.m_IgnoreLowerTriggers = true;
        TamSplineTrigger.ExecuteTriggers(all, 0.4f, 0.6f, null);
        Assert.Equal(new[] { "first", "second" }, order);

        // A trigger that holds back the others only does so when it fires.
        order.Clear();
        // 0.9 lies outside the step from 0.4 to 0.6, so the second trigger stays quiet and the
        // third gets its turn.
        second.m_SplineT = 0.9f;
        TamSplineTrigger.ExecuteTriggers(all, 0.4f, 0.6f, null);
        Assert.Equal(new[] { "first", "third" }, order);
    }

    [Fact]
    public void A_walker_fires_a_trigger_once_per_pass_toward_its_end_and_not_on_the_way_back()
    {
        var host = WalkerRig.Board(new[] { "S", "G", "S" },
            WalkerAt("w", 0, -0.3f, set: "\"TamCharacterAutomatic.m_AutoReverseTime\": 0.5") + "," + Walking("w"));
        var w = host.Walker("w");
        var passes = new List<int>();
        // Out, back, out again: each leg ends at a waiting point.
        for (int leg = 0; leg < 3; leg++)
        {
            // Walking stands after the walker and so starts it a frame late. Without these frames
            // the wait for a stop would end before the walker had set off.
            host.Step(2);
            host.RunUntil(() => !w.isMoving, 600);
            passes.Add(host.PassCount());
            // This waits out the half-second pause before the walker turns back, so the next leg
            // is under way when the loop goes round.
            host.RunUntil(() => w.isMoving, 120);
        }
        Assert.Equal(new[] { 1, 1, 2 }, passes);
        host.AssertNoErrors();
    }

    [Fact]
    public void A_walker_that_stops_on_the_point_fires_it_once()
    {
        // A trigger at the waiting point of the walker's path.
        var host = WalkerRig.Board(new[] { "G" }, WalkerAt("w", 0, -0.3f) + "," + Walking("w"));
        var w = host.Walker("w");
        var path = host.PathOf(0, 0);
        // The waiting point is 0.2 before the open end, which is T 0.8 on this path of length 1.
        path.GetComponent<TamSplineTrigger>()!.m_SplineT = 1f - 0.2f / path.GetLength();
        host.Step(2);
        host.RunUntil(() => !w.isMoving, 300);
        // Half a second of standing on the point must not add a pass.
        host.Step(30);
        Assert.Equal(1, host.PassCount());
    }
}
