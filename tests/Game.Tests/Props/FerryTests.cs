/*
 * Builds a small scene as JSON text in memory, loads it into a headless host and plays the ferry
 * script by hand. Yard makes a fresh world for each test, StopAt moves the pirate and makes the
 * stop call, and the tests call EvaluateItems and EvaluateCompleted themselves, so they decide
 * when something is eaten or revealed. Outcomes are read from the run counters that the scene's
 * sequences raise, from SlotOf and from which objects are active. An exchange passes through its
 * sequence: PickupDropOff plays it, and its event calls OnPickupDropOff on the script.
 */
using System.Globalization;
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game.Tests.Props;

/// <summary>
/// The ferry of the pig, the hen and the corn on a tiny yard: the pirate stands where a test puts it and the
/// stop calls come as a trigger would make them. Exchanges, turns, dead ends, what eats what and when, the
/// reveal at the destination, and the restart.
/// </summary>
public class FerryTests
{
    // The slots: the yard where the three start (0, 1, 2; two units apart, so none is together), the
    // destination's three (3, 4, 5: all within 0.5 of it), and two beside the pig's slot, 0.9 and 1.1 away.
    private static readonly Vector3[] Slots =
    {
        new(0, 0, 0), new(0, 0, 2), new(0, 0, 4),
        new(3, 0, -0.3f), new(3, 0, 0.3f), new(3.3f, 0, 0),
        new(0.9f, 0, 0), new(-1.1f, 0, 0),
    };

    /// <summary>
    /// Slots 3 and 4 lie about 0.32 from this point and slot 5 lies 0.2 from it. Slot 6, the
    /// nearest of the others, is 2.2 away.
    /// </summary>
    private static readonly Vector3 Destination = new(3.1f, 0, 0);

    /// <summary>
    /// Each name is used three times in Yard: in the object id seq…, in the script's field
    /// m_Sequence… and in the counter asset runs-…. A name must therefore match the field's ending
    /// exactly. The order matters too, because RunsOf lists the counts in it and the expected texts
    /// are compared as whole strings.
    /// </summary>
    private static readonly string[] Sequences = { "PickupDropOff", "PigEatHen", "HenEatCorn", "RevealTreasure", "TurnAround", "DeadEnd" };

    /// <summary>
    /// The tests read back only the Carry parameter, so a single looping state with no transitions
    /// is enough.
    /// </summary>
    private const string Controller = """
        { "type": "AnimatorController", "m_Parameters": [ { "m_Name": "Carry", "m_Type": "BOOL" } ],
          "m_Layers": [ { "m_Name": "Base", "m_States": [ { "m_Name": "Idle", "m_Loop": true } ] } ] }
        """;

    private static HeadlessHost Yard()
    {
        // Numbers go into JSON, so they must be written with a point. Under a culture with a
        // decimal comma, 3.3 would become "3,3" and turn into two array elements.
        string I(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
        var objects = new List<string>
        {
            """
            { "id": "pirate", "name": "Pirate", "position": [5, 0, 5], "components": [
                { "type": "Animator", "m_Controller": "animators/porter.json" },
                { "type": "TamCharacterSimple", "m_AttachOnStart": false } ],
              "children": [
                { "id": "pigHand", "name": "Pig in hand" }, { "id": "henHand", "name": "Hen in hand" }, { "id": "cornHand", "name": "Corn in hand" } ] }
            """,
        };
        // Every slot gets its own rotation, ten degrees times its index, so a test can tell
        // whether an item took over the slot's rotation as well as its place: slot 4 gives 40
        // degrees.
        for (int i = 0; i < Slots.Length; i++)
            objects.Add(I($$"""{ "id": "s{{i}}", "name": "Slot {{i}}", "position": [{{Slots[i].X}}, 0, {{Slots[i].Z}}], "rotation": {{i * 10}}, "components": [ { "type": "BoxCollider", "m_IsTrigger": true } ] }"""));
        // The items stand a little off their slots, as an author would place them; they snap on.
        objects.Add("""{ "id": "pig", "name": "Pig", "position": [0.05, 0, 0.1], "components": [ { "type": "AudioSource", "m_PlayOnEnable": false } ] }""");
        objects.Add("""{ "id": "hen", "name": "Hen", "position": [0, 0, 1.9], "components": [ { "type": "AudioSource", "m_PlayOnEnable": false } ] }""");
        objects.Add("""{ "id": "corn", "name": "Corn", "position": [-0.1, 0, 4], "components": [ { "type": "AudioSource", "m_PlayOnEnable": false } ] }""");
        objects.Add(I($$"""{ "id": "destination", "name": "Destination", "position": [{{Destination.X}}, 0, {{Destination.Z}}] }"""));
        // Each sequence counts its runs.
        foreach (var s in Sequences)
        {
            // Only the exchange sequence calls back into the script. Without this event
            // PickupDropOff would be counted, but OnPickupDropOff would not be called from the
            // sequence.
            string more = s == "PickupDropOff" ? """, { "type": "TamSequenceEvent", "m_Event": [ { "target": "ferry", "call": "TamPuzzleTown02.OnPickupDropOff" } ] }""" : "";
            objects.Add($$"""
                { "id": "seq{{s}}", "name": "{{s}}", "components": [ { "type": "TamSequence" },
                    { "type": "TamSequenceVariableInteger", "m_Action": "OFFSET", "m_Variable": "assets/runs-{{s}}.json", "m_Value": 1 } {{more}} ] }
                """);
        }
        // The ids are listed in the order of Slots, so the number SlotOf returns is also an index
        // into that array.
        string slots = string.Join(", ", Enumerable.Range(0, Slots.Length).Select(i => $"\"s{i}\""));
        objects.Add($$"""
            { "id": "ferry", "name": "Ferry", "components": [ { "type": "TamPuzzleTown02", "m_Pirate": "pirate",
                "m_Items": [ { "m_InWorld": "pig", "m_InHand": "pigHand", "m_SoundEffect": "assets/oink.json" },
                             { "m_InWorld": "hen", "m_InHand": "henHand" }, { "m_InWorld": "corn", "m_InHand": "cornHand" } ],
                "m_Slots": [ {{slots}} ], "m_Destination": "destination", "m_PickupDropOffVariable": "assets/exchange.json",
                "m_StateVariable": "assets/ferry.json",
                {{string.Join(", ", Sequences.Select(s => $"\"m_Sequence{s}\": \"seq{s}\""))}} } ] }
            """);
        var store = new ContentStore()
            .With("scenes/yard.json", $$"""{ "objects": [ {{string.Join(",\n", objects)}} ] }""")
            .With("animators/porter.json", Controller)
            .With("assets/exchange.json", """{ "type": "RyComponentAsset" }""")
            .With("assets/ferry.json", """{ "type": "RyIntegerAsset" }""")
            .With("assets/oink.json", """{ "type": "RySoundEffectAsset", "m_Clips": ["sounds/oink.json"] }""")
            .With("sounds/oink.json", """{ "type": "SynthClip", "m_Recipe": { "m_Notes": [ { "m_Frequency": 300 } ] } }""");
        foreach (var s in Sequences) store.With($"assets/runs-{s}.json", """{ "type": "RyIntegerAsset" }""");
        // The game's assemblies are passed in so that the component types named in the JSON can be
        // found. The error check after loading makes a broken yard fail here, before a test's own
        // asserts can mislead.
        var host = new HeadlessHost(store, assemblies: GameHost.Assemblies);
        host.Load("scenes/yard.json");
        host.AssertNoErrors();
        return host;
    }

    private static TamPuzzleTown02 Ferry(HeadlessHost h) => h.World.Find<TamPuzzleTown02>()!;

    /// <summary>
    /// Reads the same asset that the sequence's OFFSET action adds 1 to, so the number is how often
    /// that sequence has run in this host.
    /// </summary>
    private static int Runs(HeadlessHost h, string sequence) => h.World.Assets.Load<RyIntegerAsset>($"assets/runs-{sequence}.json")!.Get();

    /// <summary>
    /// Sequences that have not run are left out, so comparing the whole text also proves that no
    /// other sequence ran. The text is empty when none did.
    /// </summary>
    private static string RunsOf(HeadlessHost h) => string.Join(" ", Sequences.Where(s => Runs(h, s) > 0).Select(s => $"{s}={Runs(h, s)}"));

    private static SceneObject Named(HeadlessHost h, string name)
    {
        // The search goes down through all children because items change parents: the pig hangs
        // under Slot 0 once it has snapped on. Switched-off objects are found as well, and Single
        // throws if a name is missing or occurs twice.
        static IEnumerable<Transform> Under(Transform t) => new[] { t }.Concat(t.Children.SelectMany(Under));
        return h.World.Roots.SelectMany(r => Under(r.Transform)).Single(t => t.Object.Name == name).Object;
    }

    /// <summary>The pirate arrives at a slot and the stop's trigger calls the script.</summary>
    private static void StopAt(HeadlessHost h, int slot)
    {
        // PickupDropOff takes no argument, so the script has to work out the slot from where the
        // pirate stands. The offset puts him about 0.11 from the slot, near but not exactly on it,
        // and still closer to it than to any other.
        Named(h, "Pirate").Transform.Position = Slots[slot] + new Vector3(0.1f, 0, 0.05f);
        Ferry(h).PickupDropOff();
        h.Step(1);
    }

    private static bool Carry(HeadlessHost h) => Named(h, "Pirate").GetComponent<Animator>()!.GetBool("Carry");

    [Fact]
    public void At_a_stop_the_pirate_takes_up_what_stands_there_and_puts_it_down_at_an_empty_one_turning_back_each_time()
    {
        var h = Yard();
        var ferry = Ferry(h);
        var pirate = Named(h, "Pirate").GetComponent<TamCharacter>()!;
        var pig = Named(h, "Pig");
        // The pig was authored at (0.05, 0, 0.1), yet it counts as standing in slot 0 and its
        // local position is exactly zero: loading has already snapped the items on.
        Assert.Equal(new[] { 0, 1, 2 }, new[] { ferry.SlotOf(TamPuzzleTown02.Item.PIG), ferry.SlotOf(TamPuzzleTown02.Item.HEN), ferry.SlotOf(TamPuzzleTown02.Item.CORN) });
        Assert.Same(Named(h, "Slot 0").Transform, pig.Transform.Parent);
        Assert.Equal(Vector3.Zero, pig.Transform.LocalPosition);

        StopAt(h, 0);
        Assert.Equal("PickupDropOff=1", RunsOf(h));
        Assert.Same(Named(h, "Slot 0"), h.World.Assets.Load<RyComponentAsset>("assets/exchange.json")!.Get()!.Object);
        // Each exchange reverses the pirate: false after the pickup here, true again after the
        // drop at slot 4.
        Assert.False(pirate.moveForward);
        Assert.True(ferry.isCarrying);
        Assert.False(pig.ActiveSelf);
        Assert.True(Named(h, "Pig in hand").ActiveSelf);
        Assert.True(Carry(h));
        // A carried item stands in no slot, which SlotOf reports as -1. An eaten one gives the
        // same answer.
        Assert.Equal(-1, ferry.SlotOf(TamPuzzleTown02.Item.PIG));

        StopAt(h, 4);
        Assert.Equal("PickupDropOff=2", RunsOf(h));
        Assert.True(pirate.moveForward);
        Assert.False(ferry.isCarrying);
        Assert.False(Carry(h));
        Assert.True(pig.ActiveSelf);
        Assert.False(Named(h, "Pig in hand").ActiveSelf);
        Assert.Same(Named(h, "Slot 4").Transform, pig.Transform.Parent);
        Assert.True(Vector3.Distance(Slots[4], pig.Transform.Position) < 1e-4f);
        // The pig was authored without a rotation, so the 40 degrees can only come from slot 4.
        Assert.Equal(40f, pig.Transform.EulerAngles.Y, 2);
        Assert.Equal(4, ferry.SlotOf(TamPuzzleTown02.Item.PIG));
        h.AssertNoErrors();
    }

    /// <summary>
    /// Each row holds a label for the failure message, the stops in order and the expected counts.
    /// In the last row the pig is taken at 0 and put down at 3, which makes two exchanges, and then
    /// empty hands meet the empty slot 4.
    /// </summary>
    public static TheoryData<string, int[], string> Stops => new()
    {
        // Carrying (the pig from slot 0) to where the hen stands: turn round, keeping the pig.
        { "carrying to a taken slot", new[] { 0, 1 }, "PickupDropOff=1 TurnAround=1" },
        // Carrying nothing to an empty slot: a dead end.
        { "empty-handed to an empty slot", new[] { 5 }, "DeadEnd=1" },
        { "empty-handed, after a drop", new[] { 0, 3, 4 }, "PickupDropOff=2 DeadEnd=1" },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void A_stop_that_has_nothing_to_exchange_turns_the_pirate_round_or_is_a_dead_end(string why, int[] stops, string runs)
    {
        var h = Yard();
        foreach (int s in stops) StopAt(h, s);
        Assert.True(runs == RunsOf(h), why + ": " + RunsOf(h));
        h.AssertNoErrors();
    }

    /// <summary>
    /// Each row holds the slot an item is taken from, the slot it is put down in and the sequence
    /// expected to run, or an empty text for none. The pig stays in slot 0 throughout, so slots 6
    /// and 7 test both sides of the distance that counts as together.
    /// </summary>
    public static TheoryData<int, int, string> Meals => new()
    {
        // The hen is carried from its slot to a slot next to the pig's, then the pirate leaves: eaten.
        { 1, 6, "PigEatHen" },
        // 1.1 away from the pig is not together.
        { 1, 7, "" },
        // The corn moved away from nobody: nothing happens.
        { 2, 5, "" },
    };

    [Theory]
    [MemberData(nameof(Meals))]
    public void What_is_left_together_is_eaten_at_the_next_evaluation_not_at_the_drop(int from, int to, string meal)
    {
        var h = Yard();
        var ferry = Ferry(h);
        StopAt(h, from);
        StopAt(h, to);
        // The hen may already stand 0.9 from the pig, but only the two exchanges have run. The
        // meal waits for EvaluateItems.
        Assert.Equal("PickupDropOff=2", RunsOf(h));
        ferry.EvaluateItems();
        Assert.Equal(meal == "" ? "PickupDropOff=2" : $"PickupDropOff=2 {meal}=1", RunsOf(h));
        var hen = ferry.SlotOf(TamPuzzleTown02.Item.HEN);
        // An eaten hen is in no slot. Otherwise she is where she was put down, or still in slot 1
        // when the corn was the one moved.
        Assert.Equal(meal == "PigEatHen" ? -1 : (from == 1 ? to : 1), hen);
        // An eaten hen is eaten once: the next evaluation finds nothing.
        ferry.EvaluateItems();
        Assert.Equal(meal == "" ? 0 : 1, meal == "" ? 0 : Runs(h, meal));
    }

    [Fact]
    public void The_hen_eats_the_corn_only_when_the_pig_does_not_eat_the_hen_first()
    {
        var h = Yard();
        var ferry = Ferry(h);
        // The hen goes beside the corn's slot's neighbour: slots 3 and 4 are together; bring corn and hen there.
        StopAt(h, 2); StopAt(h, 3);
        // The corn is now in slot 3 and the hen in slot 4, 0.6 apart and so together, while the
        // pig in slot 0 is 3 away from her and cannot interfere.
        StopAt(h, 1); StopAt(h, 4);
        ferry.EvaluateItems();
        Assert.Equal(1, Runs(h, "HenEatCorn"));
        Assert.Equal(0, Runs(h, "PigEatHen"));
        Assert.Equal(-1, ferry.SlotOf(TamPuzzleTown02.Item.CORN));
        // Now the pig joins them: it eats the hen.
        StopAt(h, 0); StopAt(h, 5);
        ferry.EvaluateItems();
        Assert.Equal(1, Runs(h, "PigEatHen"));
    }

    [Fact]
    public void All_three_at_the_destination_reveal_the_treasure_and_then_every_stop_turns_the_pirate_round()
    {
        var h = Yard();
        var ferry = Ferry(h);
        // The order that keeps everyone: the pig and the corn first (they get on), the hen last.
        foreach (var (from, to) in new[] { (0, 3), (2, 4) })
        {
            StopAt(h, from); StopAt(h, to);
            ferry.EvaluateItems();
            ferry.EvaluateCompleted();
        }
        Assert.False(ferry.m_TreasureRevealed);
        StopAt(h, 1); StopAt(h, 5);
        // The order of these two calls matters. The hen in slot 5 is about 0.42 from both the pig
        // and the corn, near enough for a meal, but once the treasure is revealed EvaluateItems
        // eats nothing.
        ferry.EvaluateCompleted();
        ferry.EvaluateItems();
        Assert.True(ferry.m_TreasureRevealed);
        Assert.Equal(1, Runs(h, "RevealTreasure"));
        Assert.Equal(0, Runs(h, "PigEatHen") + Runs(h, "HenEatCorn"));
        int exchanges = Runs(h, "PickupDropOff");
        // The hen stands in slot 5 and the pirate's hands are empty, which would normally be a
        // pickup. After the reveal he only turns round, and the exchange count stays as it was.
        StopAt(h, 5);
        Assert.Equal(1, Runs(h, "TurnAround"));
        Assert.Equal(exchanges, Runs(h, "PickupDropOff"));
        ferry.EvaluateCompleted();
        Assert.Equal(1, Runs(h, "RevealTreasure"));
        h.AssertNoErrors();
    }

    [Fact]
    public void Dropping_at_the_end_puts_down_only_onto_a_free_slot()
    {
        var h = Yard();
        var ferry = Ferry(h);
        StopAt(h, 0);
        // The hen occupies slot 1, so the pig stays in hand. DropAtEnd is called directly here,
        // and its result is checked without stepping a frame.
        Named(h, "Pirate").Transform.Position = Slots[1];
        ferry.DropAtEnd();
        Assert.True(ferry.isCarrying);
        Named(h, "Pirate").Transform.Position = Slots[6];
        ferry.DropAtEnd();
        Assert.False(ferry.isCarrying);
        Assert.Equal(6, ferry.SlotOf(TamPuzzleTown02.Item.PIG));
        ferry.DeadEnd();
        Assert.Equal(1, Runs(h, "DeadEnd"));
    }

    // A sequence's text form is made the first time it is logged and kept: not state a restart must undo.
    private static readonly (Type, string, string)[] NotState = { (typeof(TamSequence), "_text", "a cache of the log's text") };

    [Fact]
    public void A_restart_puts_the_three_back_in_their_first_slots_empty_handed_and_the_treasure_unrevealed()
    {
        var h = Yard();
        var ferry = Ferry(h);
        var state = h.World.Assets.Load<RyIntegerAsset>("assets/ferry.json")!;
        int atLoad = state.Get();
        h.Step(1);
        // The baseline for the comparison at the end, taken before the first stop changes
        // anything.
        var digest = SceneDigest.OfResettable(h.World, NotState);
        // EvaluateItems is left out on purpose, so nobody is eaten and all three are present when
        // the reveal is evaluated.
        foreach (var (from, to) in new[] { (0, 3), (2, 4), (1, 5) })
        {
            StopAt(h, from); StopAt(h, to);
        }
        ferry.EvaluateCompleted();
        StopAt(h, 3);
        Assert.True(ferry.m_TreasureRevealed);
        Assert.NotEqual(atLoad, state.Get());

        // Rewinds run from the highest priority down. Inactive objects are included so that
        // components on switched-off objects are reset too. The sort gathers the whole list before
        // the first Rewind, so objects being switched on or off meanwhile do not disturb the loop.
        foreach (var r in h.World.FindAll<TamRewind>(includeInactive: true).OrderByDescending(r => r.GetRewindPriority())) r.Rewind();
        Assert.False(ferry.m_TreasureRevealed);
        Assert.False(ferry.isCarrying);
        Assert.False(Carry(h));
        Assert.Equal(atLoad, state.Get());
        foreach (var (item, slot) in new[] { ("Pig", 0), ("Hen", 1), ("Corn", 2) })
        {
            Assert.True(Named(h, item).ActiveSelf);
            Assert.False(Named(h, item + " in hand").ActiveSelf);
            Assert.Same(Named(h, $"Slot {slot}").Transform, Named(h, item).Transform.Parent);
        }
        // Compares all resettable state except the NotState entries, so it also catches a leftover
        // that none of the asserts above names.
        Assert.Equal(digest, SceneDigest.OfResettable(h.World, NotState));
        h.AssertNoErrors();
    }
}
