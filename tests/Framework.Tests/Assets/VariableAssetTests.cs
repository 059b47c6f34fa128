/*
 * Checks the variable assets, which hold a value at run time, start from content, and tell
 * registered listeners about writes. Most tests load an asset from inline JSON, attach a ChangeLog
 * or a listener, write through the asset's operations, and compare the held value, the announced
 * new and old values, and the recorded log lines. A ChangeLog has to be attached before the writes
 * it should see. The integer, float, long, string and boolean assets skip a write of the value
 * they already hold, while the enum and component assets announce it. The last tests cover scene
 * loads, events bound in content, and fields that content may not set.
 */
using Tamtiles.Engine;

namespace Tamtiles.Framework.Tests.Assets;

public class VariableAssetTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so values and recorded lines
    /// do not carry over from one case to the next.
    /// </summary>
    private readonly HeadlessHost _host = Hosts.Memory();

    /// <summary>
    /// The extra fields are spliced in straight after m_Debug, so a non-empty argument has to begin
    /// with its own comma.
    /// </summary>
    private RyIntegerAsset Integer(string fields = "") =>
        _host.Asset<RyIntegerAsset>($$"""{ "type": "RyIntegerAsset", "m_Debug": true {{fields}} }""");

    private RyFloatAsset Float(string fields = "") =>
        _host.Asset<RyFloatAsset>($$"""{ "type": "RyFloatAsset", "m_Debug": true {{fields}} }""");

    /// <summary>
    /// Debug lines are recognised by the " = " between asset and value, so another message
    /// containing that text would be counted too.
    /// </summary>
    private int DebugLines => _host.Recorder.Entries.Count(e => e.Message.Contains(" = ", StringComparison.Ordinal));

    [Fact]
    public void Writing_the_held_value_is_ignored_by_the_comparing_assets()
    {
        // The order matters: the casts below and logs[4] pick the assets by position.
        var assets = new RyVariableAsset[]
        {
            _host.Asset<RyBooleanAsset>("""{ "type": "RyBooleanAsset", "m_Default": true, "m_Debug": true }"""),
            Integer(""", "m_Default": 4"""),
            Float(""", "m_Default": 1.5"""),
            _host.Asset<RyLongAsset>("""{ "type": "RyLongAsset", "m_Default": 9000000000, "m_Debug": true }"""),
            _host.Asset<RyStringAsset>("""{ "type": "RyStringAsset", "m_Default": "ab", "m_Debug": true }"""),
        };
        // ToList attaches the listeners now. A lazy query would attach them only when the logs are
        // first read, after the writes, and the test would pass without checking anything.
        var logs = assets.Select(ChangeLog.On).ToList();
        ((RyBooleanAsset)assets[0]).Set(true);
        ((RyIntegerAsset)assets[1]).Set(4);
        ((RyFloatAsset)assets[2]).Set(1.5f);
        ((RyLongAsset)assets[3]).Set(9000000000);
        ((RyStringAsset)assets[4]).Set(string.Concat("a", "b")); // another instance, same content
        Assert.All(logs, l => Assert.Empty(l.Changes));
        Assert.Equal(0, DebugLines);

        // A missing text equals only a missing text.
        var text = (RyStringAsset)assets[4];
        // The cast picks the string overload, since Set also takes an EngineObject. From "ab", the
        // first null is a change, the second is ignored, and "" differs from null, which makes two
        // changes.
        text.Set((string?)null);
        text.Set((string?)null);
        text.Set("");
        Assert.Equal(2, logs[4].Changes.Count);
    }

    [Fact]
    public void Enum_and_component_assets_announce_every_write()
    {
        var mood = _host.Asset<RyEnumAsset>("""{ "type": "RyEnumAsset", "m_Default": 2, "m_ExpectedTypeName": "TestMood", "m_Debug": true }""");
        var comp = _host.Asset<RyComponentAsset>("""{ "type": "RyComponentAsset", "m_ExpectedTypeName": "TestMarker", "m_Debug": true }""");
        var marker = _host.World.CreateObject("Marker").AddComponent<TestMarker>();
        var moodLog = ChangeLog.On(mood);
        var compLog = ChangeLog.On(comp);

        // The asset already holds 0, because its default of 2 is not applied on load, so this
        // announces 0 to 0.
        mood.Set(0);
        comp.Set(null);
        comp.Set(marker);
        comp.Set(marker);

        Assert.Equal((RyValue.Int(0), RyValue.Int(0)), (moodLog.Changes[0].New, moodLog.Changes[0].Old));
        Assert.Equal(new[] { RyValue.None, RyValue.Object(marker), RyValue.Object(marker) }, compLog.Changes.Select(c => c.New));
        Assert.Equal(RyValue.Object(marker), compLog.Changes[2].Old);
        // One write to the enum asset and three to the component asset, repeats included.
        Assert.Equal(4, DebugLines);
        Assert.Contains("Marker (TestMarker)", _host.Lines().Last());
    }

    [Fact]
    public void Enum_asset_starts_at_zero_and_reverts_to_its_default()
    {
        var mood = _host.Asset<RyEnumAsset>("""{ "type": "RyEnumAsset", "m_Default": 2, "m_ExpectedTypeName": "TestMood" }""");
        // Unlike the integer asset, the enum asset does not take its default on load; it first
        // gets it through Revert.
        Assert.Equal(0, mood.Get());
        mood.Revert();
        Assert.Equal(2, mood.Get());
        Assert.Equal(typeof(TestMood), mood.GetCast());
        Assert.Equal(RyValue.Int(2), mood.GetGeneric()); // a plain int, not the enumeration

        // A type name that cannot be resolved gives a null type and logs no error.
        var unnamed = _host.Asset<RyEnumAsset>("""{ "type": "RyEnumAsset", "m_ExpectedTypeName": "NoSuchEnum" }""");
        Assert.Null(unnamed.GetCast());
        _host.NoErrors();
    }

    /// <summary>
    /// WRAP includes both ends, so the period is max - min + 1. For 0 to 3 it is 4, and 5 becomes 1
    /// while -1 becomes 3. For 1 to 3 it is 3: -4 lies -5 from the minimum, which wraps to 1, and
    /// adding the minimum gives 2. Over the full int range the period overflows to 0.
    /// </summary>
    [Theory]
    // constraint, min, max, value, refined
    [InlineData("WRAP", 0, 3, 5, 1)]
    [InlineData("WRAP", 0, 3, 4, 0)]
    [InlineData("WRAP", 0, 3, -1, 3)]
    [InlineData("WRAP", 0, 3, -4, 0)]
    [InlineData("WRAP", 1, 3, 4, 1)]
    [InlineData("WRAP", 1, 3, -4, 2)]
    [InlineData("WRAP", int.MinValue, int.MaxValue, -77, -77)] // a period of 0 leaves the value
    [InlineData("CLAMP", 0, 10, 15, 10)]
    [InlineData("CLAMP", 0, 10, -3, 0)]
    [InlineData("CLAMP", 5, 2, 3, 5)] // the minimum is tested first
    [InlineData("NONE", 0, 3, 99, 99)]
    public void Integer_constraints_refine(string constraint, int min, int max, int value, int refined)
    {
        var a = Integer($$""", "m_Constraint": "{{constraint}}", "m_MinMax": [{{min}}, {{max}}]""");
        Assert.Equal(refined, a.Refine(value));
    }

    [Fact]
    public void Wrapped_integer_counts_round_its_range()
    {
        // The range may be written as an object with x and y as well as a two-element array.
        // Adding 1 to 3 gives 4, which wraps to 1; subtracting 5 then gives -4, which wraps to 2.
        var a = Integer(""", "m_Constraint": "WRAP", "m_MinMax": { "x": 1, "y": 3 }, "m_Default": 3""");
        a.Add(1);
        Assert.Equal(1, a.Get());
        a.Subtract(5);
        Assert.Equal(2, a.Get());
    }

    [Fact]
    public void Clamped_integer_compares_before_it_refines()
    {
        var a = Integer(""", "m_Constraint": "CLAMP", "m_MinMax": [0, 10], "m_Default": 10""");
        var log = ChangeLog.On(a);
        // The raw 15 differs from the held 10, so the write goes through, is clamped to 10, and is
        // announced as 10 to 10. The later Set(10) equals the held value before any clamping and
        // is dropped.
        a.Set(15);
        Assert.Equal(10, a.Get());
        Assert.Equal((RyValue.Int(10), RyValue.Int(10)), (log.Changes.Single().New, log.Changes.Single().Old));
        a.Set(10);
        Assert.Single(log.Changes);
    }

    [Fact]
    public void Default_is_refined_when_the_asset_loads()
    {
        // The default passes through the constraint on load, so 15 is held as 10 before anything
        // calls Set or Revert.
        var a = Integer(""", "m_Constraint": "CLAMP", "m_MinMax": [0, 10], "m_Default": 15""");
        Assert.Equal(10, a.Get());
    }

    /// <summary>
    /// Each row gives the start value, the operation, the result, and whether a change is
    /// announced. It is not announced when the result equals the start, as with 7 modulo 0, or
    /// int.MinValue divided by -1, which wraps back to itself. Dividing by zero gives 0 instead of
    /// throwing. Shift counts use only their low five bits, so 33 shifts by 1, and 0x40000000 * 4
    /// is 2^32, which wraps to 0.
    /// </summary>
    public static TheoryData<int, Action<RyIntegerAsset>, int, bool> IntegerOperations => new()
    {
        { 7, a => a.Divide(0), 0, true },
        { 7, a => a.Modulo(0), 7, false },
        { 7, a => a.Modulo(-3), 1, true },
        { -7, a => a.Modulo(3), -1, true },
        { 7, a => a.Modulo(-1), 0, true },
        { -7, a => a.Divide(2), -3, true },
        { int.MinValue, a => a.Divide(-1), int.MinValue, false },
        { int.MinValue, a => a.Modulo(-1), 0, true },
        { int.MaxValue, a => a.Add(1), int.MinValue, true },
        { int.MinValue, a => a.Subtract(1), int.MaxValue, true },
        { 0x40000000, a => a.Multiply(4), 0, true },
        { 1, a => a.ShiftL(33), 2, true },
        { -4, a => a.ShiftR(1), -2, true },
        { 6, a => a.And(3), 2, true },
        { 6, a => a.Or(1), 7, true },
        { 6, a => a.Xor(5), 3, true },
        { 0, a => a.Not(), -1, true },
    };

    [Theory]
    [MemberData(nameof(IntegerOperations))]
    public void Integer_arithmetic_wraps_and_survives_zero(int start, Action<RyIntegerAsset> operation, int result, bool announced)
    {
        // The default doubles as the start value, because the integer asset holds it as soon as it
        // is loaded. The log is attached afterwards and sees only the operation.
        var a = Integer($$""", "m_Default": {{start}}""");
        var log = ChangeLog.On(a);
        operation(a);
        Assert.Equal(result, a.Get());
        Assert.Equal(announced, log.Changes.Count == 1);
        if (announced) Assert.Equal((RyValue.Int(result), RyValue.Int(start)), (log.Changes[0].New, log.Changes[0].Old));
    }

    [Fact]
    public void Integer_operations_take_another_asset_as_operand()
    {
        var a = Integer(""", "m_Default": 10""");
        var b = Integer(""", "m_Default": 3""");
        // The operand is read from the other asset's current value: 10 modulo 3 is 1.
        a.Modulo(b);
        Assert.Equal(1, a.Get());
        a.Set(b);
        Assert.Equal(3, a.Get());
        a.Add((RyIntegerAsset)null!); // content left the operand empty: logged, nothing written
        Assert.Equal(3, a.Get());
        Assert.Contains("Operand not available from:", _host.Errors());
    }

    [Theory]
    [InlineData("Copy")]
    [InlineData("And")]
    [InlineData("Or")]
    [InlineData("SetName")]
    public void A_missing_operand_is_logged_and_nothing_is_written(string operation)
    {
        var flag = _host.Asset<RyBooleanAsset>("""{ "type": "RyBooleanAsset", "m_Default": true }""");
        var text = _host.Asset<RyStringAsset>("""{ "type": "RyStringAsset", "m_Default": "Pirate" }""");
        var flagLog = ChangeLog.On(flag);
        var textLog = ChangeLog.On(text);
        switch (operation)
        {
            case "Copy": flag.Copy(null!); break;
            case "And": flag.And(null!); break;
            case "Or": flag.Or(null!); break;
            case "SetName": text.Set((EngineObject)null!); break;
        }
        Assert.Equal((true, "Pirate"), (flag.Get(), text.Get()));
        Assert.Empty(flagLog.Changes);
        Assert.Empty(textLog.Changes);
        var asset = operation == "SetName" ? (Asset)text : flag;
        // The whole error list is compared, so the missing operand must be reported exactly once,
        // naming the asset that was asked to change.
        Assert.Equal(new[] { "Operand not available from: " + asset }, _host.Recorder.Errors.Select(e => e.Message));
    }

    [Fact]
    public void Long_arithmetic_uses_64_bits()
    {
        var a = _host.Asset<RyLongAsset>("""{ "type": "RyLongAsset", "m_Default": 1 }""");
        // A 64-bit shift uses the low six bits of its count, so 65 shifts by 1 and 1 becomes 2.
        // With a 32-bit value the same count would also shift by 1; the limits of long below show
        // the width.
        a.ShiftL(65);
        Assert.Equal(2L, a.Get());
        a.Set(long.MinValue);
        // The quotient does not fit in a long, so the value stays at long.MinValue. Modulo by zero
        // also leaves it, and subtracting 1 wraps to long.MaxValue.
        a.Divide(-1);
        Assert.Equal(long.MinValue, a.Get());
        a.Modulo(0);
        Assert.Equal(long.MinValue, a.Get());
        a.Subtract(1);
        Assert.Equal(long.MaxValue, a.Get());
    }

    /// <summary>
    /// Float WRAP leaves out the maximum, unlike the integer one: 360 in 0 to 360 becomes 0, and
    /// -10 becomes 350. An empty or inverted range gives the minimum, so 12.5 in 2 to 1 becomes 2.
    /// </summary>
    [Theory]
    [InlineData("WRAP", 0f, 360f, 370f, 10f)]
    [InlineData("WRAP", 0f, 360f, -10f, 350f)]
    [InlineData("WRAP", 0f, 360f, 360f, 0f)]
    [InlineData("WRAP", 0f, 0f, 12.5f, 0f)]
    [InlineData("WRAP", 2f, 1f, 12.5f, 2f)]
    [InlineData("CLAMP", -1f, 1f, 4f, 1f)]
    [InlineData("NONE", -1f, 1f, 4f, 4f)]
    public void Float_constraints_refine(string constraint, float min, float max, float value, float refined)
    {
        var a = Float($$""", "m_Constraint": "{{constraint}}", "m_MinMax": [{{min}}, {{max}}]""");
        Assert.Equal(refined, a.Refine(value), 4);
    }

    [Fact]
    public void Float_division_by_zero_follows_single_precision()
    {
        var a = Float(""", "m_Default": 3""");
        var log = ChangeLog.On(a);
        a.Divide(0f);
        Assert.Equal(float.PositiveInfinity, a.Get());
        a.Set(-7.5f);
        // The remainder takes the sign of the dividend: -7.5 is -3 * 2 - 1.5.
        a.Modulo(2f);
        Assert.Equal(-1.5f, a.Get());
        a.Modulo(0f);
        Assert.True(float.IsNaN(a.Get()));
        a.Set(float.NaN); // NaN never equals itself, so this is a change too
        // The five changes are the division, Set(-7.5), both modulo calls and the NaN write.
        Assert.Equal(5, log.Changes.Count);
    }

    [Fact]
    public void Revert_returns_to_the_default_and_names_the_changer()
    {
        var a = Integer(""", "m_Default": 2""");
        var who = _host.World.CreateObject("Reverter").AddComponent<TestMarker>();
        // This write comes before the log is attached, so the log's single entry is the revert.
        a.Set(9);
        var log = ChangeLog.On(a);
        a.Revert(who);
        Assert.Equal(2, a.Get());
        Assert.Same(who, log.Changes.Single().By);
        Assert.Same(who, _host.Recorder.Entries.Last().Context); // the debug line's context

        var comp = _host.Asset<RyComponentAsset>("""{ "type": "RyComponentAsset" }""");
        comp.Set(who);
        var compLog = ChangeLog.On(comp);
        // A component asset reverts to holding nothing, and the change is announced with the old
        // component as its old value.
        comp.Revert();
        Assert.Null(comp.Get());
        Assert.Equal((RyValue.None, RyValue.Object(who)), (compLog.Changes[0].New, compLog.Changes[0].Old));
    }

    [Fact]
    public void Debug_lines_give_the_asset_and_the_new_value()
    {
        var flag = _host.Asset<RyBooleanAsset>("""{ "type": "RyBooleanAsset", "m_Debug": true }""");
        var text = _host.Asset<RyStringAsset>("""{ "type": "RyStringAsset", "m_Default": "x", "m_Debug": true }""");
        var quiet = _host.Asset<RyIntegerAsset>("""{ "type": "RyIntegerAsset" }""");
        flag.Set(true);
        text.Set((string?)null);
        quiet.Set(5);
        // The exact list also shows that the asset without m_Debug logs nothing, and that a null
        // text prints as nothing after the equals sign.
        Assert.Equal(new[] { $"{flag.Name} (RyBooleanAsset) = True", $"{text.Name} (RyStringAsset) = " }, _host.Lines());
    }

    [Fact]
    public void Listeners_are_called_in_order_once_per_registration()
    {
        var a = Integer();
        var calls = new List<string>();
        void First(RyValue n, RyValue o, EngineObject? by) => calls.Add("first");
        void Second(RyValue n, RyValue o, EngineObject? by) => calls.Add("second");
        // Each use of First makes a new delegate, but delegates with the same target and method
        // are equal, which is how Deregister can find it later.
        a.Register(First);
        a.Register(Second);
        a.Register(First);
        a.Deregister((n, o, by) => { }); // never registered: changes nothing
        a.Set(1);
        Assert.Equal(new[] { "first", "second", "first" }, calls);

        calls.Clear();
        a.Deregister(First); // the last registration goes
        a.Set(2);
        Assert.Equal(new[] { "first", "second" }, calls);
    }

    [Fact]
    public void A_nested_change_finishes_before_the_outer_announcement_goes_on()
    {
        var a = Integer();
        var seen = new List<string>();
        a.Register((n, o, by) =>
        {
            seen.Add($"A {o.AsInt}->{n.AsInt}");
            // This write happens inside the announcement of 1. Its own announcement reaches both
            // listeners before the outer one gets to B, so B hears 2 first and 1 last although the
            // asset holds 2. A listener that needs the current value has to call Get rather than
            // trust the last value it was given.
            if (n.AsInt == 1) a.Set(2);
        });
        a.Register((n, o, by) => seen.Add($"B {o.AsInt}->{n.AsInt}"));
        a.Set(1);
        Assert.Equal(new[] { "A 0->1", "A 1->2", "B 1->2", "B 0->1" }, seen);
        Assert.Equal(2, a.Get());
    }

    [Fact]
    public void A_listener_removed_during_an_announcement_does_not_make_others_miss_it()
    {
        var a = Integer();
        var calls = new List<string>();
        OnVariableChanged? second = null;
        void First(RyValue n, RyValue o, EngineObject? by)
        {
            calls.Add("first");
            // Removing itself while the announcement is running must not shift the next listener
            // out of its turn: second still hears the first write, and only second hears the next.
            a.Deregister(First);
        }
        second = (n, o, by) => calls.Add("second");
        a.Register(First);
        a.Register(second);
        a.Set(1);
        a.Set(2);
        Assert.Equal(new[] { "first", "second", "second" }, calls);
    }

    [Fact]
    public void Text_operations()
    {
        var t = _host.Asset<RyStringAsset>("""{ "type": "RyStringAsset", "m_Default": "Pirate" }""");
        t.Append(" Ship");
        Assert.Equal("Pirate Ship", t.Get());
        // Replace changes each match and is case-sensitive, as Contains is below; StartsWith
        // ignores case only when its second argument is true.
        t.Replace("i", "I");
        Assert.Equal("PIrate ShIp", t.Get());
        Assert.True(t.StartsWith("pirate", true));
        Assert.False(t.StartsWith("pirate", false));
        Assert.True(t.Contains("ShIp"));
        Assert.False(t.Contains("ship"));
        // Given an object, the asset stores the object's name as its text.
        t.Set(_host.World.CreateObject("Goat"));
        Assert.Equal("Goat", t.Get());
        t.Set((string?)null);
        // Appending null to a null text leaves an empty text, not null.
        t.Append(null);
        Assert.Equal("", t.Get());
    }

    [Fact]
    public void Boolean_operations()
    {
        var a = _host.Asset<RyBooleanAsset>("""{ "type": "RyBooleanAsset", "m_Default": true }""");
        var b = _host.Asset<RyBooleanAsset>("""{ "type": "RyBooleanAsset" }""");
        // b has no default and so holds false, which turns a false here and leaves it false in the
        // Or that follows.
        a.And(b);
        Assert.False(a.Get());
        a.Or(b);
        Assert.False(a.Get());
        a.Not();
        Assert.True(a.Get());
        b.Copy(a);
        Assert.True(b.Get());
        a.Assign(false);
        Assert.False(a.Get());
    }

    [Fact]
    public void Component_asset_reaches_its_component_safely()
    {
        var comp = _host.Asset<RyComponentAsset>("""{ "type": "RyComponentAsset", "m_ExpectedTypeName": "TestMarker" }""");
        // Empty: everything answers none or does nothing.
        Assert.Null(comp.GetAs<TestMarker>());
        Assert.Null(comp.Find<TestMarker>());
        comp.SetEnabled(false);
        comp.SetActive(false);

        var obj = _host.World.CreateObject("Crab");
        var marker = obj.AddComponent<TestMarker>();
        var other = obj.AddComponent<TestOther>();
        // Set accepts a component that is not of the expected type. GetAs then answers null,
        // because the held component itself is not a TestMarker, while Find searches the object it
        // sits on.
        comp.Set(other);
        Assert.Null(comp.GetAs<TestMarker>());
        Assert.Same(marker, comp.Find<TestMarker>()); // found beside it on the same object
        comp.SetEnabled(false);
        Assert.False(other.Enabled);
        comp.SetActive(false);
        Assert.False(obj.ActiveSelf);
        Assert.Equal(typeof(TestMarker), comp.GetCast());
        Assert.Equal(RyValue.Object(other), comp.GetGeneric());

        _host.World.DestroyImmediate(obj);
        // Find checks that the object still lives, whereas Get hands back the held reference even
        // after destruction.
        Assert.Null(comp.Find<TestMarker>());
        Assert.Same(other, comp.Get()); // the dead reference stays until something sets it
    }

    [Fact]
    public void Values_survive_scene_loads_until_reverted()
    {
        const string Scene = """{ "objects": [ { "name": "Counter", "components": [ { "type": "TestMarker" } ] } ] }""";
        var host = Hosts.Memory(("scenes/a.json", Scene), ("scenes/b.json", Scene),
            ("assets/moves.json", """{ "type": "RyIntegerAsset", "m_Default": 0 }"""));
        host.Load("scenes/a.json");
        var moves = host.World.Assets.Load<RyIntegerAsset>("assets/moves.json")!;
        moves.Add(3);
        host.Load("scenes/b.json");
        // Loading the same path again returns the same instance after the scene change, which is
        // why the count of 3 is still there.
        Assert.Same(moves, host.World.Assets.Load<RyIntegerAsset>("assets/moves.json"));
        Assert.Equal(3, moves.Get());
        moves.Revert();
        Assert.Equal(0, moves.Get());
    }

    [Fact]
    public void Content_edits_variables_through_bound_events()
    {
        // The calls run in the listed order: (1 + 2) * 5 is 15, whereas multiplying first would
        // give 7.
        var host = Hosts.Scene("""
        { "objects": [ { "name": "Button", "components": [ { "type": "Tamtiles.Framework.Tests.Assets.EventProbe", "m_Pressed": [
            { "asset": "assets/moves.json", "call": "RyIntegerAsset.Add", "arg": 2 },
            { "asset": "assets/moves.json", "call": "RyIntegerAsset.Multiply", "arg": 5 },
            { "asset": "assets/name.json", "call": "RyStringAsset.Set", "arg": "Marlo" },
            { "asset": "assets/flag.json", "call": "RyBooleanAsset.Not" }
        ] } ] } ] }
        """, ("assets/moves.json", """{ "type": "RyIntegerAsset", "m_Default": 1 }"""),
             ("assets/name.json", """{ "type": "RyStringAsset" }"""),
             ("assets/flag.json", """{ "type": "RyBooleanAsset" }"""));
        // Checked before Invoke, so that a problem in the wiring shows up here and not as a wrong
        // value below.
        host.NoErrors();
        host.World.Find<EventProbe>()!.m_Pressed.Invoke();
        Assert.Equal(15, host.World.Assets.Load<RyIntegerAsset>("assets/moves.json")!.Get());
        Assert.Equal("Marlo", host.World.Assets.Load<RyStringAsset>("assets/name.json")!.Get());
        Assert.True(host.World.Assets.Load<RyBooleanAsset>("assets/flag.json")!.Get());
    }

    [Fact]
    public void Run_time_value_is_not_content()
    {
        // m_Value is reported as an error and its 4 is ignored, but the asset still loads and
        // takes its default.
        _host.World.Content.With("assets/bad.json", """{ "type": "RyIntegerAsset", "m_Value": 4, "m_Default": 1 }""");
        var a = _host.World.Assets.Load<RyIntegerAsset>("assets/bad.json")!;
        Assert.Equal(1, a.Get());
        Assert.Contains("m_Value", _host.Errors());
    }
}

/// <summary>Holds an event wired in content.</summary>
public sealed class EventProbe : Component
{
    /// <summary>
    /// The scene JSON fills this field by name, so renaming it would break the wiring in the test
    /// above.
    /// </summary>
    public BoundEvent m_Pressed = new();
}
