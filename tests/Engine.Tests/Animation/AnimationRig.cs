using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Animation;

/// <summary>Receives animation events of every argument kind and writes them into the world's journal.</summary>
public sealed class AnimEventReceiver : Component
{
    public string m_Tag = "r";

    private void Note(string what) => World.GetService<List<string>>()!.Add($"{m_Tag}:{what}");

    public void Ping() => Note("Ping");

    public void Say(string text) => Note($"Say {text}");

    public void Count(int value) => Note($"Count {value}");

    public void Volume(float value) => Note($"Volume {value}");

    public void Carry(TestAsset? asset) => Note($"Carry {asset?.m_Value.ToString() ?? "null"}");

    public void OnEvent(AnimationEvent e) => Note($"OnEvent {e.stringParameter}/{e.intParameter}/{e.floatParameter}");

    // Overloads: the one taking the event is chosen.
    public void Both() => Note("Both()");

    public void Both(AnimationEvent e) => Note($"Both {e.stringParameter}");
}

/// <summary>A second kind of receiver that knows only one of the methods.</summary>
public sealed class AnimEventEcho : Component
{
    public void Ping() => World.GetService<List<string>>()!.Add("echo:Ping");
}

/// <summary>Journals the calls it gets, with its content label.</summary>
public sealed class AnimTestBehaviour : StateBehaviour
{
    public string m_Label = "";
    public int updates;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        animator.World.GetService<List<string>>()!.Add($"{m_Label}.enter {stateInfo.name}");

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => updates++;

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        animator.World.GetService<List<string>>()!.Add($"{m_Label}.exit {stateInfo.name}");
}

/// <summary>A character with a few parts and an animator, over controller content held in memory.</summary>
internal static class Rig
{
    /// <summary>Seconds per frame: a power of two, so times add up exactly.</summary>
    public const float Frame = 1f / 16f;

    public static readonly Vector3 BodyPose = new(0f, 1f, 0f);

    /// <summary>
    /// Speed (float), Count (int, 3), Open (bool, true), Go (trigger). Base layer: Idle (default; Bob, 1 s loop, tag Calm),
    /// Once (Lift, 2 s, no loop), Fast (Bob at speed 2), Walk (blend of Bob and Lift on Speed, tag Locomotion), Empty.
    /// Bob moves Body up and down by a sine of amplitude 1; Lift raises Body by 2 over the clip.
    /// </summary>
    public const string Parameters = """
        [ { "m_Name": "Speed", "m_Type": "FLOAT" }, { "m_Name": "Count", "m_Type": "INT", "m_Int": 3 },
          { "m_Name": "Open", "m_Type": "BOOL", "m_Bool": true }, { "m_Name": "Go", "m_Type": "TRIGGER" } ]
        """;

    public const string Clips = """
        [ { "m_Name": "Bob", "m_Length": 1, "m_Tracks": [ { "m_Path": "Body", "m_Property": "POSITION", "m_Source": "SINE", "m_Amplitude": 1 } ] },
          { "m_Name": "Lift", "m_Length": 2, "m_Tracks": [ { "m_Path": "Body", "m_Property": "POSITION", "m_Source": "RAMP", "m_Amplitude": 2 } ] } ]
        """;

    public const string States = """
        [ { "m_Name": "Idle", "m_Clip": "Bob", "m_Loop": true, "m_Tag": "Calm" },
          { "m_Name": "Once", "m_Clip": "Lift" },
          { "m_Name": "Fast", "m_Clip": "Bob", "m_Loop": true, "m_Speed": 2 },
          { "m_Name": "Walk", "m_Loop": true, "m_Tag": "Locomotion",
            "m_Blend": { "m_Parameter": "Speed", "m_Motions": [ { "m_Threshold": 0, "m_Clip": "Bob" }, { "m_Threshold": 1, "m_Clip": "Lift" } ] } },
          { "m_Name": "Empty" } ]
        """;

    public static string Controller(string? states = null, string? clips = null, string? parameters = null, string anyState = "[]",
        string defaultState = "Idle", string moreLayers = "") => $$"""
        { "type": "AnimatorController",
          "m_Parameters": {{parameters ?? Parameters}},
          "m_Layers": [ { "m_Name": "Base", "m_DefaultState": "{{defaultState}}", "m_States": {{states ?? States}}, "m_AnyState": {{anyState}} } {{moreLayers}} ],
          "m_Clips": {{clips ?? Clips}} }
        """;

    public static string Scene(string components = "", int heroes = 1)
    {
        var hero = $$"""
            { "name": "Hero", "components": [ { "type": "Animator", "m_Controller": "animators/test.json" } {{components}} ],
              "children": [
                { "name": "Body", "position": [0, 1, 0], "children": [ { "name": "Head", "position": [0, 0.5, 0] } ] },
                { "name": "ArmL", "position": [-0.5, 1, 0], "rotation": [0, 0, 10] } ] }
            """;
        return $$"""{ "objects": [ {{string.Join(",", Enumerable.Repeat(hero, heroes))}} ] }""";
    }

    public static HeadlessHost Host(string? controller = null, string components = "", int heroes = 1, params (string Path, string Text)[] more)
    {
        var store = new ContentStore();
        store.With("animators/test.json", controller ?? Controller());
        store.With("scenes/rig.json", Scene(components, heroes));
        foreach (var (path, text) in more) store.With(path, text);
        var host = new HeadlessHost(store, frameTime: Frame, assemblies: typeof(Rig).Assembly);
        host.World.SetService(new List<string>());
        host.Load("scenes/rig.json");
        return host;
    }

    public static Animator Anim(this HeadlessHost host) => host.World.Find<Animator>()!;

    public static Transform Part(this HeadlessHost host, string path) =>
        host.World.Roots.First(r => r.Name == "Hero").Transform.Find(path)!;

    public static List<string> Journal(this HeadlessHost host) => host.World.GetService<List<string>>()!;

    public static string[] ErrorLines(this HeadlessHost host) => host.Recorder.Errors.Select(e => e.Message).ToArray();
}

/// <summary>Plays <c>m_Next</c> when its state starts, the way a state machine behaviour picks what comes next.</summary>
public sealed class AnimChainBehaviour : StateBehaviour
{
    public string m_Next = "";
    public float m_Fade;
    public int enters;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        enters++;
        if (m_Fade > 0f) animator.CrossFadeInFixedTime(m_Next, m_Fade, layerIndex);
        else animator.Play(m_Next, layerIndex, 0f);
    }
}
