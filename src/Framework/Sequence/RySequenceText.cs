/*
 * Turns a sequence into indented text by walking its node graph. Describe starts one walk at each
 * entry node; Chain follows the exits, and Inputs goes the other way, from a node back through the
 * links that feed it values. The walks add to one StringBuilder and one set of reached nodes, and
 * what that set lacks at the end is listed last. The set of seen nodes is new for each starting
 * point, so a node that two entries share is written out under both.
 */
using System.Globalization;
using System.Text;
using Tamtiles.Engine;
using static Tamtiles.Framework.RySequenceBindings;

namespace Tamtiles.Framework;

/// <summary>
/// Writes a sequence's graph as text for its authors: each entry with the chain of nodes it runs, the exits
/// where the chain splits, the constants and value links of every node, and the nodes no entry reaches.
/// Nothing is executed and no linked value is read.
/// </summary>
public static class RySequenceText
{
    private const int MaxValueDepth = 8;

    public static string Describe(RySequence sequence)
    {
        var sb = new StringBuilder();
        Describe(sequence, sb);
        return sb.ToString();
    }

    public static void Describe(RySequence sequence, StringBuilder sb)
    {
        var nodes = sequence.m_Nodes;
        sb.Append("sequence ").Append(sequence.Transform.HierarchyPath).Append(" (").Append(nodes.Count).Append(nodes.Count == 1 ? " node" : " nodes");
        if (sequence.m_Debug) sb.Append(", debug");
        sb.Append(")\n");
        var reached = new HashSet<RySequenceNode>();
        int entries = 0;
        foreach (var node in nodes)
        {
            if (node is not RySequenceNodeEntry entry) continue;
            entries++;
            string? id = entry.GetId();
            sb.Append("  entry ").Append(string.IsNullOrEmpty(id) ? "(default)" : Quote(id)).Append('\n');
            Chain(entry, sb, 4, new HashSet<RySequenceNode>(), reached);
        }
        if (entries == 0) sb.Append("  no entry: nothing plays this sequence by id\n");
        // Nodes without a BindingEntry port, such as those that only supply values, are left out,
        // because Chain never marks them as reached. The list is settled before the loop below
        // adds to reached, so if A leads to B and no entry reaches either, B appears under A and
        // again as a start of its own.
        var loose = nodes.Where(n => !reached.Contains(n) && n.Ports.Any(p => p is BindingEntry)).ToList();
        if (loose.Count > 0)
        {
            sb.Append("  not reached from any entry:\n");
            foreach (var n in loose) Chain(n, sb, 4, new HashSet<RySequenceNode>(), reached);
        }
    }

    /// <summary>
    /// Writes the nodes from this one onwards. A plain run stays in the loop at one indent; a split
    /// recurses for each exit. The branches share seen, so where they meet again, or where the
    /// graph loops, the later one only points back and the walk ends.
    /// </summary>
    private static void Chain(RySequenceNode? node, StringBuilder sb, int indent, HashSet<RySequenceNode> seen, HashSet<RySequenceNode> reached)
    {
        while (true)
        {
            if (node is null || node.IsDestroyed)
            {
                Line(sb, indent).Append("(end)\n");
                return;
            }
            if (!seen.Add(node))
            {
                Line(sb, indent).Append("goes on at ").Append(node.graphId).Append(" (above)\n");
                return;
            }
            reached.Add(node);
            NodeLine(node, sb, indent);
            // The path starts with the node itself, so a value link that leads back to it is
            // written but not expanded.
            Inputs(node, sb, indent + 4, 0, new HashSet<RySequenceNode> { node });
            var exits = node.AllPorts().OfType<BindingExit>().ToList();
            // The walk stops at a replay, which names the entry it replays; that entry has its own
            // listing if this sequence holds it.
            if (node is RySequenceNodeReplay replay)
            {
                Line(sb, indent).Append("replays entry ").Append(replay.m_Id.IsPinned() ? "(linked)" : Quote(replay.m_Id.m_Value)).Append('\n');
                return;
            }
            if (exits.Count == 0) return;
            // A lone exit with another id is not followed silently: it takes the path below, so
            // that its id is shown.
            if (exits.Count == 1 && exits[0].m_Id == "Out")
            {
                node = exits[0].m_Target;
                continue;
            }
            foreach (var exit in exits)
            {
                Line(sb, indent + 2).Append(exit.m_Id);
                // An exit with a constant shows it beside its id, as in "Case = 3:".
                if (exit.ConstantType is not null) sb.Append(" = ").Append(Value(exit.GetConstant()));
                sb.Append(":\n");
                Chain(exit.m_Target, sb, indent + 4, seen, reached);
            }
            return;
        }
    }

    private static void NodeLine(RySequenceNode node, StringBuilder sb, int indent)
    {
        Line(sb, indent).Append(node.graphId).Append("  ").Append(Title(node));
        AppendConstants(node, sb);
        sb.Append('\n');
    }

    /// <summary>
    /// Writes a line for each linked input, then recurses into the source's own inputs. The path
    /// holds only the nodes between the chain's node and this one.
    /// </summary>
    private static void Inputs(RySequenceNode node, StringBuilder sb, int indent, int depth, HashSet<RySequenceNode> path)
    {
        foreach (var port in node.AllPorts())
        {
            if (port.ConstantType is null || port is BindingExit || !port.IsPinned() || !port.IsShown()) continue;
            var source = port.m_Target!;
            Line(sb, indent).Append(port.m_Id).Append(" <- ").Append(source.graphId).Append('.').Append(port.m_TargetId).Append("  ").Append(Title(source));
            AppendConstants(source, sb);
            sb.Append('\n');
            // The source's line is already written, so a loop or the depth limit hides only what
            // lies beyond it. With a limit of 8, sources at depths 0 to 7 get a line. Depth is
            // tested first, so that path gains no node that is not removed again.
            if (depth + 1 >= MaxValueDepth || !path.Add(source)) continue;
            Inputs(source, sb, indent + 4, depth + 1, path);
            // Taken off again so that a source feeding two inputs is expanded under both.
            path.Remove(source);
        }
    }

    /// <summary>
    /// The constants worth showing, as "  id: value, id: value": those of shown, unlinked inputs (a parameter's
    /// empty label is left out). Nothing when there are none.
    /// </summary>
    private static void AppendConstants(RySequenceNode node, StringBuilder sb)
    {
        bool first = true;
        foreach (var p in node.AllPorts())
        {
            if (p.ConstantType is null || p is BindingExit || p.IsPinned() || !p.IsShown() || !p.HasEditor()) continue;
            if (p.m_Id == "Label" && node is RySequenceNodeParameter && string.IsNullOrEmpty(p.GetConstant() as string)) continue;
            sb.Append(first ? "  " : ", ").Append(p.m_Id).Append(": ").Append(Value(p.GetConstant()));
            first = false;
        }
    }

    private static string Title(RySequenceNode node) => node.NodeTitle is { Length: > 0 } t ? $"{t} [{node.GetType().Name}]" : node.GetType().Name;

    private static StringBuilder Line(StringBuilder sb, int indent) => sb.Append(' ', indent);

    /// <summary>
    /// An absent text gives none without quotes, which keeps it apart from the text "none".
    /// </summary>
    private static string Quote(string? text) => text is null ? "none" : "\"" + text.Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";

    /// <summary>
    /// Keys are written as time and value pairs: (0, 0) and (1, 0.5) give "curve [[0, 0], [1,
    /// 0.5]]". Value formats the numbers with a decimal point in every culture, so the commas only
    /// separate.
    /// </summary>
    private static string Curve(AnimationCurve curve)
    {
        if (curve.Length == 0) return "curve (no keys)";
        var sb = new StringBuilder("curve [");
        for (int i = 0; i < curve.Length; i++)
        {
            var k = curve.Keys[i];
            sb.Append(i == 0 ? "" : ", ").Append('[').Append(Value(k.Time)).Append(", ").Append(Value(k.Value)).Append(']');
        }
        return sb.Append(']').ToString();
    }

    /// <summary>A constant as an author would write it.</summary>
    public static string Value(object? value) => value switch
    {
        null => "none",
        string s => Quote(s),
        bool b => b ? "true" : "false",
        float f => f.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString(CultureInfo.InvariantCulture),
        IFormattable n and not Enum => n.ToString(null, CultureInfo.InvariantCulture),
        // Flags as content writes them: "POSITION|ROTATION".
        Enum e when e.GetType().IsDefined(typeof(FlagsAttribute), false) => e.ToString().Replace(", ", "|", StringComparison.Ordinal),
        AnimationCurve c => Curve(c),
        Asset a => a.Path.Length > 0 ? $"{a.Path} ({a.GetType().Name})" : a.ToString(),
        SceneObject o => o.Transform.HierarchyPath,
        Transform t => t.HierarchyPath + " (Transform)",
        Component c => $"{c.Transform.HierarchyPath} ({c.GetType().Name})",
        _ => value.ToString() ?? "",
    };
}
