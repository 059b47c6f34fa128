using System.Diagnostics;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Bench;

/// <summary>
/// Cost of the sequence runner: a play through a chain of 100 nodes that all act at once, a read pulled
/// through a chain of 10 linked value nodes, and a frame of a play that waits. Prints one line per figure,
/// with the bytes allocated per play, read and frame in steady play (all should be 0).
/// </summary>
public static class SequenceBench
{
    public static int Run(int plays = 20_000, int pulls = 1_000_000, int frames = 5_000)
    {
        var host = new HeadlessHost(new ContentStore(), assemblies: typeof(RySequence).Assembly);
        host.World.Log.RemoveSink(host.Recorder); // the log lines of each play would fill the recorder
        var counter = host.World.Assets.Create<RyIntegerAsset>("Counter");

        // Entry, then 99 assignments: each writes counter + 1, read through a variable and an addition node.
        var chain = host.World.CreateObject("Chain").AddComponent<RySequence>();
        var variable = chain.AddNode<RySequenceNodeParameterVariable>();
        variable.m_Parameter.Assign(counter);
        var plusOne = chain.AddNode<RySequenceNodeMathInteger>();
        plusOne.m_A.Link(variable);
        plusOne.m_B.m_Value = 1;
        RySequenceNode last = chain.AddNode<RySequenceNodeEntry>();
        for (int i = 1; i < 100; i++)
        {
            var assign = chain.AddNode<RySequenceNodeVariableAssign>();
            assign.m_Variable.Assign(counter);
            assign.m_Integer.Link(plusOne);
            ((RySequenceBindings.BindingExit)last.FindPort("Out")!).Link(assign);
            last = assign;
        }

        // Ten additions deep, each adding 1 to the one before, over the counter.
        var values = host.World.CreateObject("Values").AddComponent<RySequence>();
        var source = values.AddNode<RySequenceNodeParameterVariable>();
        source.m_Parameter.Assign(counter);
        RySequenceNode top = source;
        for (int i = 0; i < 10; i++)
        {
            var add = values.AddNode<RySequenceNodeMathInteger>();
            add.m_A.Link(top);
            add.m_B.m_Value = 1;
            top = add;
        }
        var reader = values.AddNode<RySequenceNodeBranch>();
        var deep = reader.m_Comparison;
        var topOut = top;

        // A play held by a wait that never ends.
        var waiting = host.World.CreateObject("Waiting").AddComponent<RySequence>();
        var flag = host.World.Assets.Create<RyBooleanAsset>("Hold");
        flag.Set(true);
        var hold = waiting.AddNode<RySequenceNodeParameterVariable>();
        hold.m_Parameter.Assign(flag);
        var wait = waiting.AddNode<RySequenceNodeWaitBoolean>();
        wait.m_Condition.Link(hold);
        var waitEntry = waiting.AddNode<RySequenceNodeEntry>();
        waitEntry.m_Out.Link(wait);

        // Warm up: JIT, pools, cached log lines.
        for (int i = 0; i < 200; i++) chain.Play("");
        long sink = 0;
        for (int i = 0; i < 10_000; i++) sink += topOut.GetOutput("Out", typeof(int)).AsInt;
        waiting.Play("");
        host.Step(60);

        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < plays; i++) chain.Play("");
        sw.Stop();
        long playBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"sequence chain of 100 nodes: {sw.Elapsed.TotalMicroseconds / plays:F2} us per play, {playBytes / (double)plays:F1} bytes allocated per play");

        before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int i = 0; i < pulls; i++) sink += topOut.GetOutput("Out", typeof(int)).AsInt;
        sw.Stop();
        long pullBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"sequence value chain 10 deep: {sw.Elapsed.TotalNanoseconds / pulls:F1} ns per read, {pullBytes / (double)pulls:F2} bytes allocated per read");

        before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(frames);
        long frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"sequence waiting play: {frameBytes / (double)frames:F1} bytes allocated per frame");

        GC.KeepAlive(deep);
        return sink == long.MinValue || counter.Get() == int.MinValue ? 1 : 0;
    }
}
