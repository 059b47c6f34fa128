using System.Diagnostics;
using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Bench;

/// <summary>
/// Cost of the animator: one update of a walking character (the shipped walker controller on seven parts, two layers,
/// a blend of two clips, footstep events heard by a receiver), and the allocations of a world full of walkers that
/// walk, change speed, jump and teeter.
/// </summary>
public static class AnimatorBench
{
    private const string Controller = "animators/characters/walker.json";

    public static int Run()
    {
        var root = ContentStore.FindShippedRoot();
        if (root is null)
        {
            Console.Error.WriteLine("no shipped content folder found");
            return 1;
        }

        // One animator, updated directly.
        var host = new HeadlessHost(new ContentStore(root));
        var walker = Walker(host, Vector3.Zero);
        if (walker is null) return Fail(host);
        walker.SetFloat("Speed", 0.6f); // both clips of the blend are sampled
        const float dt = 1f / 60f;
        for (int i = 0; i < 200_000; i++) walker.Evaluate(dt); // warm up: optimised code, event receivers
        const int batches = 200, perBatch = 1000;
        var times = new double[batches];
        var sw = new Stopwatch();
        for (int b = 0; b < batches; b++)
        {
            sw.Restart();
            for (int i = 0; i < perBatch; i++) walker.Evaluate(dt);
            times[b] = sw.Elapsed.TotalMicroseconds / perBatch;
        }
        Console.WriteLine($"animator_update_us: {Bench.Median(times):F2} (one walker: 7 parts, 2 layers, idle/walk blend)");

        // A world of walkers in play: speed changes, jumps on the trigger, teeters by cross-fade.
        var world = new HeadlessHost(new ContentStore(root));
        var animators = new List<Animator>();
        for (int i = 0; i < 50; i++)
        {
            var a = Walker(world, new Vector3(i % 10, 0, i / 10));
            if (a is null) return Fail(world);
            animators.Add(a);
        }
        int speed = Animator.StringToHash("Speed"), jump = Animator.StringToHash("Jump"), teeter = Animator.StringToHash("Teeter");
        void Drive(long frame)
        {
            for (int i = 0; i < animators.Count; i++)
            {
                var a = animators[i];
                a.SetFloat(speed, 0.5f + 0.5f * MathF.Sin((frame + i * 7) * 0.02f));
                long phase = (frame + i * 13) % 240;
                if (phase == 0) a.SetTrigger(jump);
                else if (phase == 120) a.CrossFadeInFixedTime(teeter, 0.2f, 0);
            }
        }
        world.BeforeFrame += Drive;
        world.Step(600); // warm up through every state
        const int frames = 3000;
        var frameTimes = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++)
        {
            sw.Restart();
            world.Step();
            frameTimes[f] = sw.Elapsed.TotalMicroseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"animator_frame_us_50_walkers: {Bench.Median(frameTimes):F1}");
        Console.WriteLine($"animator_alloc_bytes_per_frame: {allocated / (double)frames:F1} (50 walkers walking, jumping, teetering)");
        int heard = animators.Sum(a => a.GetComponent<FootstepCounter>()!.count);
        if (world.Recorder.Errors.Any() || heard == 0) return Fail(world);
        return 0;
    }

    private static int Fail(HeadlessHost host)
    {
        foreach (var e in host.Recorder.Errors) Console.Error.WriteLine("error: " + e.PlainText);
        Console.Error.WriteLine("the animator bench did not run cleanly");
        return 1;
    }

    /// <summary>A character made of the parts the walker controller animates.</summary>
    private static Animator? Walker(HeadlessHost host, Vector3 position)
    {
        var w = host.World;
        var character = w.CreateObject("Walker");
        character.Transform.LocalPosition = position;
        var body = w.CreateObject("Body", character.Transform);
        body.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var head = w.CreateObject("Head", body.Transform);
        head.Transform.LocalPosition = new Vector3(0, 0.4f, 0);
        w.CreateObject("Eyes", head.Transform);
        w.CreateObject("ArmL", body.Transform).Transform.LocalPosition = new Vector3(-0.2f, 0.3f, 0);
        w.CreateObject("ArmR", body.Transform).Transform.LocalPosition = new Vector3(0.2f, 0.3f, 0);
        w.CreateObject("LegL", character.Transform).Transform.LocalPosition = new Vector3(-0.1f, 0.3f, 0);
        w.CreateObject("LegR", character.Transform).Transform.LocalPosition = new Vector3(0.1f, 0.3f, 0);
        character.AddComponent<FootstepCounter>();
        var animator = character.AddComponent<Animator>();
        animator.controller = w.Assets.Load<AnimatorController>(Controller);
        return animator.controller is null ? null : animator;
    }
}

/// <summary>Hears the walker's animation events.</summary>
internal sealed class FootstepCounter : Component
{
    public int count;

    public void OnFootstep(AnimationEvent e) => count += e.intParameter > 0 ? 1 : 0;

    public void OnEvent(AnimationEvent e) => count += e.stringParameter.Length > 0 ? 0 : 1;
}
