/*
 * Checks the order in which a RyAlertAsset calls its listeners and how it copes with changes made
 * while it is calling them. Test listeners add their names to a shared list and can then run an
 * action, which lets a test remove, add or raise again from inside an alert. The assertions
 * compare that list with the expected order and check that CurrentIndex is back at -1 once no
 * alert is running. The last test goes through scene content instead, with listener components and
 * events.
 */
using Tamtiles.Engine;

namespace Tamtiles.Framework.Tests.Assets;

public class AlertTests
{
    private sealed class Listener : IRyAlertListener
    {
        private readonly List<string> _calls;
        /// <summary>
        /// Runs inside OnAlert after the name is recorded, so whatever it does to the alert happens
        /// in the middle of a call. It can be replaced or cleared between calls, even by itself.
        /// </summary>
        public Action? During;

        public Listener(string name, int priority, List<string> calls)
        {
            Name = name;
            Priority = priority;
            _calls = calls;
        }

        public string Name { get; }
        public int Priority { get; set; }

        public void OnAlert(RyAlertAsset Asset, Component? TriggeredBy)
        {
            _calls.Add(Name);
            During?.Invoke();
        }

        public int GetAlertPriority() => Priority;
    }

    private readonly HeadlessHost _host = Hosts.Memory();
    private readonly List<string> _calls = new();

    private RyAlertAsset Alert() => _host.Asset<RyAlertAsset>("""{ "type": "RyAlertAsset" }""");

    /// <summary>
    /// Registers in argument order, which decides ties, and returns the listeners in that same
    /// order rather than by priority.
    /// </summary>
    private List<Listener> Register(RyAlertAsset alert, params (string Name, int Priority)[] listeners)
    {
        var list = listeners.Select(l => new Listener(l.Name, l.Priority, _calls)).ToList();
        foreach (var l in list) alert.Register(l);
        return list;
    }

    [Fact]
    public void Higher_priorities_go_first_and_ties_keep_registration_order()
    {
        var alert = Alert();
        var ls = Register(alert, ("a5", 5), ("b10", 10), ("c5", 5), ("d0", 0));
        // The new value would put a5 last if priorities were read again, but it still comes
        // second.
        ls[0].Priority = -100; // asked once, at registration
        alert.Invoke(null);
        Assert.Equal(new[] { "b10", "a5", "c5", "d0" }, _calls);
        Assert.Equal(-1, alert.CurrentIndex);
    }

    [Fact]
    public void Raising_with_no_listeners_does_nothing()
    {
        var alert = Alert();
        alert.Invoke(null);
        Assert.Equal(-1, alert.CurrentIndex);
    }

    /// <summary>
    /// Removing a listener at or before the current position moves the later ones down by one, so
    /// the position has to move too. Without that, b removing itself would make the alert skip c.
    /// Removing c, which is still ahead, must leave the position alone.
    /// </summary>
    public static TheoryData<string, string, string[]> RemovalsDuringAnAlert => new()
    {
        // who is called, whom it removes, the calls of one alert
        { "b", "b", new[] { "a", "b", "c", "d" } }, // itself: the next one is not skipped
        { "b", "a", new[] { "a", "b", "c", "d" } }, // one already called
        { "b", "c", new[] { "a", "b", "d" } },      // one still to come: not called, and b is not called again
        { "b", "x", new[] { "a", "b", "c", "d" } }, // one never registered
    };

    [Theory]
    [MemberData(nameof(RemovalsDuringAnAlert))]
    public void Listeners_removed_during_an_alert(string caller, string removed, string[] expected)
    {
        var alert = Alert();
        var ls = Register(alert, ("a", 4), ("b", 3), ("c", 2), ("d", 1));
        var stranger = new Listener("x", 0, _calls);
        // The name x is not among the registered listeners, so that case falls back to the
        // stranger and removes something the alert does not hold.
        var target = ls.FirstOrDefault(l => l.Name == removed) ?? stranger;
        ls.Single(l => l.Name == caller).During = () => alert.Deregister(target);
        alert.Invoke(null);
        Assert.Equal(expected, _calls);
        _calls.Clear();
        alert.Invoke(null); // the list is consistent afterwards
        // The action is still attached and removes the same target again, which must do no harm.
        // Three calls are expected after a real removal, and four when the stranger was the
        // target.
        Assert.Equal(expected.Where(n => n != removed).Count(), _calls.Count);
    }

    [Fact]
    public void A_listener_registered_during_an_alert_does_not_repeat_the_current_one()
    {
        var alert = Alert();
        var ls = Register(alert, ("a", 4), ("b", 3));
        var early = new Listener("first", 10, _calls);
        var late = new Listener("last", 0, _calls);
        // Inserting the listener with priority 10 ahead of a pushes b from index 1 to 2. If the
        // position did not follow, b would be called twice. The one with priority 0 lands after b
        // and is still reached in this alert.
        ls[1].During = () => { alert.Register(early); alert.Register(late); ls[1].During = null; };
        alert.Invoke(null);
        Assert.Equal(new[] { "a", "b", "last" }, _calls);
    }

    [Fact]
    public void A_listener_raising_the_alert_again_lets_the_outer_alert_finish()
    {
        var alert = Alert();
        var ls = Register(alert, ("a", 2), ("b", 1), ("c", 0));
        // The action is cleared before the alert is raised again, or b would raise it without end.
        ls[1].During = () => { ls[1].During = null; alert.Invoke(null); };
        alert.Invoke(null);
        // The outer alert calls a and b, the nested one runs through a, b and c, and then the
        // outer one resumes with its own c.
        Assert.Equal(new[] { "a", "b", "a", "b", "c", "c" }, _calls);
        Assert.Equal(-1, alert.CurrentIndex);
    }

    [Fact]
    public void Alert_listener_components_listen_while_enabled_and_run_their_event()
    {
        var host = Hosts.Scene("""
        { "objects": [
          { "name": "Door", "components": [
            { "type": "RyAlertListener", "id": "open", "m_Priority": 1, "m_Alerts": ["assets/alarm.json"],
              "m_Event": [ { "asset": "assets/count.json", "call": "RyIntegerAsset.Add", "arg": 1 } ] },
            { "type": "RyAlertListener", "id": "shut", "m_Priority": 5, "m_Alerts": ["assets/alarm.json", null],
              "m_Event": [ { "target": "open", "call": "RyAlertListener.set_Enabled", "arg": false },
                           { "asset": "assets/count.json", "call": "RyIntegerAsset.Multiply", "arg": 10 } ] }
          ] },
          { "name": "Bell", "components": [ { "type": "Tamtiles.Framework.Tests.Assets.EventProbe",
            "m_Pressed": [ { "asset": "assets/alarm.json", "call": "RyAlertAsset.Invoke", "arg": null } ] } ] }
        ] }
        """, ("assets/alarm.json", """{ "type": "RyAlertAsset" }"""), ("assets/count.json", """{ "type": "RyIntegerAsset", "m_Default": 1 }"""));
        var alarm = host.World.Assets.Load<RyAlertAsset>("assets/alarm.json")!;
        var count = host.World.Assets.Load<RyIntegerAsset>("assets/count.json")!;
        // The null entry in the second listener's alerts is reported once, and that listener still
        // registers with the valid alarm.
        Assert.Equal("Alert not available from: Door (RyAlertListener)", host.Recorder.Errors.Single().Message);
        Assert.Equal(2, alarm.ListenerCount);

        // "shut" (priority 5) runs first and disables "open", which then hears nothing.
        host.World.Find<EventProbe>()!.m_Pressed.Invoke(); // raised from content
        // The count starts at 1 and is only multiplied by 10. Had open run first the result would
        // be (1 + 1) × 10 = 20, and had it run afterwards, 10 + 1 = 11.
        Assert.Equal(10, count.Get());
        Assert.Equal(1, alarm.ListenerCount);
        // Deactivating the object must withdraw the listener that is still enabled, just as
        // disabling the component does.
        host.World.Find<RyAlertListener>()!.Object.SetActive(false);
        Assert.Equal(0, alarm.ListenerCount);
    }
}
