/*
 * Turns the JSON node array of a sequence into live, linked nodes. Read, registered as the
 * converter for RySequenceNodeList, works in two stages: it first creates the acceptable nodes and
 * records them by id, then hands them to a Graph that fills in their ports pass by pass. The split
 * lets a link name a node that stands later in the array. The passes share the id table and the
 * set of skipped ids, and their order matters: constants can decide which ports a node has and
 * what type its outputs give, so they come before match values and links.
 */
using System.Text.Json;
using Tamtiles.Engine;
using static Tamtiles.Framework.RySequenceBindings;

namespace Tamtiles.Framework;

/// <summary>
/// Reads a sequence's graph from a scene file: <c>"m_Nodes"</c> is an array of nodes, each
/// <c>{ "id", "type", "in": { port: constant }, "links": { port: "node" | "node.output" },
/// "next": "node" | { exit: "node" }, "match": { exit: value }, "pos": [x, y] }</c>.
/// Every mistake is reported with the sequence, the node and the port, that piece is skipped and the rest loads.
/// </summary>
internal static class RySequenceContent
{
    /// <summary>
    /// Compared with case, as the property lookups below are: "Type" is reported as unknown and
    /// also leaves the node without a "type".
    /// </summary>
    private static readonly HashSet<string> NodeKeys = new(StringComparer.Ordinal) { "id", "type", "in", "links", "next", "match", "pos" };

    internal static void Register() => ContentConverters.Register(typeof(RySequenceNodeList), Read);

    /// <summary>
    /// A created node waiting for its ports to be filled in, with the label its errors start with.
    /// The JsonElement is a view into its document, so a Pending must not outlive the read.
    /// </summary>
    private sealed record Pending(RySequenceNode Node, JsonElement Json, string Label);

    /// <summary>
    /// Returns false only when the owner is not a sequence or the value is not an array, and both
    /// are tested before the old graph is destroyed. Mistakes inside single nodes go to
    /// context.Error and the result is still true.
    /// </summary>
    private static bool Read(JsonElement json, Type type, ContentReadContext context, out object? value, out string error)
    {
        value = null;
        error = "";
        if (context.Owner is not RySequence sequence)
        {
            error = "a node list belongs to a RySequence";
            return false;
        }
        if (json.ValueKind != JsonValueKind.Array)
        {
            error = "expected an array of nodes { \"id\", \"type\", \"in\", \"links\", \"next\" }";
            return false;
        }
        // A second graph for the same sequence (an override) replaces the first.
        foreach (var old in sequence.m_Nodes) sequence.World.DestroyImmediate(old);
        // Emptied only after the loop above, which enumerates this same list.
        sequence.m_Nodes.Clear();

        var nodes = new List<Pending>();
        var byId = new Dictionary<string, RySequenceNode>(StringComparer.Ordinal);
        // Ids whose node was reported and left out. They still count as used, and links to them
        // are dropped without a second error.
        var skipped = new HashSet<string>(StringComparer.Ordinal);
        int index = 0;
        foreach (var item in json.EnumerateArray())
        {
            // Until the id is known, errors name the position. The index counts rejected elements
            // too, so m_Nodes[2] is the third element of the array.
            string at = $"m_Nodes[{index++}]";
            if (item.ValueKind != JsonValueKind.Object)
            {
                context.Error(at, "a node is a JSON object with an \"id\" and a \"type\"");
                continue;
            }
            string? id = item.TryGetProperty("id", out var idJson) && idJson.ValueKind == JsonValueKind.String ? idJson.GetString() : null;
            if (string.IsNullOrEmpty(id))
            {
                context.Error(at, "a node needs an \"id\" (a text unique within its sequence)");
                continue;
            }
            at = $"m_Nodes[{id}]";
            // The first node with an id keeps it, even if that node was itself skipped; links by
            // this id can therefore mean only one node.
            if (byId.ContainsKey(id) || skipped.Contains(id))
            {
                context.Error(at, $"the node id '{id}' is used twice in this sequence");
                continue;
            }
            string? typeName = item.TryGetProperty("type", out var typeJson) && typeJson.ValueKind == JsonValueKind.String ? typeJson.GetString() : null;
            var nodeType = typeName is null ? null : TypeCatalog.Find(typeName, typeof(RySequenceNode), out error);
            if (nodeType is null || nodeType.IsAbstract)
            {
                context.Error(at, typeName is null ? "a node needs a \"type\" (its class name)"
                    : nodeType is null ? error + "; the node is left out" : $"'{typeName}' is abstract; the node is left out");
                // Find wrote its text into the out parameter of Read. It has been reported
                // already, so it is cleared to keep it from leaving with a successful result.
                error = "";
                skipped.Add(id);
                continue;
            }
            // An unknown key is only reported; the node is still created from the keys that are
            // known.
            foreach (var p in item.EnumerateObject())
                if (!NodeKeys.Contains(p.Name)) context.Error(at, $"unknown node key '{p.Name}' (a node has {string.Join(", ", NodeKeys)})");
            RySequenceNode node;
            // Node constructors make the ports, so a failure here means there is nothing to link;
            // the catch confines it to this one node.
            try { node = sequence.AddNode(nodeType, id); }
            catch (Exception e)
            {
                context.Error(at, $"cannot create the node: {e.Message}");
                skipped.Add(id);
                continue;
            }
            byId[id] = node;
            nodes.Add(new Pending(node, item, at));
            if (item.TryGetProperty("pos", out var pos))
            {
                if (pos.ValueKind == JsonValueKind.Array && pos.GetArrayLength() == 2 && pos[0].TryGetSingle(out float x) && pos[1].TryGetSingle(out float y))
                    node.m_GraphPosition = new System.Numerics.Vector2(x, y);
                else context.Error(at + ".pos", "expected [x, y]");
            }
        }

        // From here on the id table is complete. Constants run first because they shape ports,
        // CheckTypeNames needs to know which inputs are linked, and BreakLoops needs the finished
        // value links.
        var graph = new Graph(context, byId, skipped);
        foreach (var n in nodes) graph.Constants(n);
        foreach (var n in nodes) graph.Matches(n);
        foreach (var n in nodes) graph.Next(n);
        foreach (var n in nodes) graph.Links(n);
        graph.CheckTypeNames(nodes);
        graph.BreakLoops(nodes);
        // Hands back the sequence's own list, not a copy.
        value = sequence.m_Nodes;
        return true;
    }

    private sealed class Graph
    {
        private readonly ContentReadContext _context;
        private readonly Dictionary<string, RySequenceNode> _byId;
        private readonly HashSet<string> _skipped;

        public Graph(ContentReadContext context, Dictionary<string, RySequenceNode> byId, HashSet<string> skipped)
        {
            _context = context;
            _byId = byId;
            _skipped = skipped;
        }

        private static string Describe(RySequenceNode node) => $"node '{node.graphId}' ({node.GetType().Name})";

        /// <summary>
        /// False both when the key is absent, which is fine and silent, and when it holds something
        /// other than an object, which is reported. An explicit null counts as the latter.
        /// </summary>
        private bool Section(Pending n, string key, out JsonElement section)
        {
            if (!n.Json.TryGetProperty(key, out section)) return false;
            if (section.ValueKind == JsonValueKind.Object) return true;
            _context.Error($"{n.Label}.{key}", $"expected an object of port ids, {{ \"PORT\": ... }}");
            return false;
        }

        /// <summary>
        /// Match exits store a constant too, but they derive from BindingExit and so answer true to
        /// IsOutput, which keeps them out here; they are set through "match".
        /// </summary>
        private static bool IsValueInput(Binding port) => !port.IsOutput() && port is not BindingEntry && port.ConstantType is not null;

        /// <summary>The value input of a node by id; none, with the reason logged, when the node has no such input.</summary>
        private Binding? ValueInput(Pending n, string portId, string at)
        {
            var port = n.Node.FindPort(portId);
            if (port is null) _context.Error(at, $"{Describe(n.Node)} has no port '{portId}' (its inputs: {Inputs(n.Node)})");
            else if (!IsValueInput(port)) _context.Error(at, $"port '{portId}' of {Describe(n.Node)} is not a value input");
            else return port;
            return null;
        }

        /// <summary>
        /// Ports are looked up entry by entry in file order, and each one is checked on its own, so
        /// a bad entry does not stop those after it.
        /// </summary>
        public void Constants(Pending n)
        {
            if (!Section(n, "in", out var section)) return;
            foreach (var p in section.EnumerateObject())
            {
                string at = $"{n.Label}.in.{p.Name}";
                if (ValueInput(n, p.Name, at) is not { } port) continue;
                if (!port.HasEditor())
                {
                    _context.Error(at, $"port '{p.Name}' of {Describe(n.Node)} takes no constant: link it");
                    continue;
                }
                ReadConstant(port, p.Value, at);
            }
        }

        /// <summary>
        /// Must follow Constants: on a RySequenceNodeSwitchInteger the exits looked up here depend
        /// on its "Options" constant.
        /// </summary>
        public void Matches(Pending n)
        {
            if (!Section(n, "match", out var section)) return;
            foreach (var p in section.EnumerateObject())
            {
                string at = $"{n.Label}.match.{p.Name}";
                var port = n.Node.FindPort(p.Name);
                // The first test also catches a missing port, since null is no BindingExit. A
                // plain exit has no ConstantType and is refused by the second.
                if (port is not BindingExit || port.ConstantType is null)
                {
                    _context.Error(at, $"{Describe(n.Node)} has no match exit '{p.Name}'{(n.Node is RySequenceNodeSwitchInteger ? " (set \"Options\" in \"in\" to the number of exits)" : "")}");
                    continue;
                }
                ReadConstant(port, p.Value, at);
            }
        }

        /// <summary>
        /// Callers must have checked that ConstantType is not null. The context converts the JSON
        /// to that type and passes the result to Store.
        /// </summary>
        private void ReadConstant(Binding port, JsonElement json, string at)
        {
            var type = port.ConstantType!;
            // SetConstant has the last word on the type: null is accepted by a string input but
            // refused by an int input, giving "a null is not a Int32". m_Changed is raised only
            // after a successful store, so the node never reacts to a refused value.
            void Store(object? v)
            {
                if (port.SetConstant(v)) port.m_Changed?.Invoke();
                else _context.Error(at, $"a {v?.GetType().Name ?? "null"} is not a {type.Name}");
            }
            // Applies to ports declared as exactly EngineObject, which does not tell what the text
            // refers to. Ports of a narrower type take the general read below.
            if (type == typeof(EngineObject) && json.ValueKind == JsonValueKind.String)
            {
                // An engine object is an asset (by content path) or an object or component of this file (by id).
                string text = json.GetString()!;
                // The suffix is compared with case, so a text ending in ".JSON" is looked up as an
                // id.
                if (text.EndsWith(".json", StringComparison.Ordinal)) _context.Read(json, typeof(Asset), at, Store);
                else _context.ReadReference(text, typeof(EngineObject), at, Store);
                return;
            }
            _context.Read(json, type, at, Store);
        }

        /// <summary>
        /// A plain string is short for the "Out" exit: "next": "b" equals "next": { "Out": "b" }.
        /// Null is accepted for an exit inside the object form, but not as the whole value.
        /// </summary>
        public void Next(Pending n)
        {
            if (!n.Json.TryGetProperty("next", out var next)) return;
            if (next.ValueKind == JsonValueKind.String)
            {
                LinkExit(n, "Out", next, $"{n.Label}.next");
                return;
            }
            if (next.ValueKind != JsonValueKind.Object)
            {
                _context.Error($"{n.Label}.next", "expected the id of the next node, or { \"EXIT\": \"node\" }");
                return;
            }
            foreach (var p in next.EnumerateObject()) LinkExit(n, p.Name, p.Value, $"{n.Label}.next.{p.Name}");
        }

        /// <summary>
        /// Links of execution may lead back to an earlier node; only value links are checked for
        /// loops.
        /// </summary>
        private void LinkExit(Pending n, string exitId, JsonElement target, string at)
        {
            if (n.Node.FindPort(exitId) is not BindingExit exit)
            {
                _context.Error(at, $"{Describe(n.Node)} has no exit '{exitId}' (its exits: {Exits(n.Node)})");
                return;
            }
            if (target.ValueKind == JsonValueKind.Null) return;
            if (target.ValueKind != JsonValueKind.String)
            {
                _context.Error(at, "expected the id of the next node");
                return;
            }
            string id = target.GetString()!;
            if (!_byId.TryGetValue(id, out var next))
            {
                if (!_skipped.Contains(id)) _context.Error(at, $"exit '{exitId}' of {Describe(n.Node)} links to '{id}', which is no node of this sequence{NameSuggestions.DidYouMean(id, _byId.Keys)}");
                return;
            }
            // Rejects nodes that execution cannot enter, such as RySequenceNodeEntry, whose
            // constructor makes an exit and an input but no BindingEntry.
            if (!next.Ports.Any(p => p is BindingEntry))
            {
                _context.Error(at, $"exit '{exitId}' of {Describe(n.Node)} links to {Describe(next)}, which has no execution input");
                return;
            }
            exit.Link(next);
        }

        /// <summary>
        /// A linked port keeps the constant set from "in"; the link wins while its source is alive,
        /// and the constant serves again once the source is destroyed.
        /// </summary>
        public void Links(Pending n)
        {
            if (!Section(n, "links", out var section)) return;
            foreach (var p in section.EnumerateObject())
            {
                string at = $"{n.Label}.links.{p.Name}";
                if (ValueInput(n, p.Name, at) is not { } port) continue;
                if (!port.HasPin())
                {
                    _context.Error(at, $"port '{p.Name}' of {Describe(n.Node)} takes only a constant: put it in \"in\"");
                    continue;
                }
                if (p.Value.ValueKind != JsonValueKind.String)
                {
                    _context.Error(at, "expected \"node\" or \"node.output\"");
                    continue;
                }
                string text = p.Value.GetString()!;
                // Splits at the last dot: "timer" gives node "timer" and output "Out", "a.b.X"
                // gives node "a.b" and output "X". A node id that contains a dot therefore needs
                // its output spelled out, as "a.b" alone means output "b" of node "a".
                int dot = text.LastIndexOf('.');
                string nodeId = dot < 0 ? text : text[..dot];
                string outputId = dot < 0 ? "Out" : text[(dot + 1)..];
                if (!_byId.TryGetValue(nodeId, out var source))
                {
                    if (!_skipped.Contains(nodeId)) _context.Error(at, $"port '{p.Name}' of {Describe(n.Node)} links to '{nodeId}', which is no node of this sequence{NameSuggestions.DidYouMean(nodeId, _byId.Keys)}");
                    continue;
                }
                if (source.FindPort(outputId) is not BindingOutput output)
                {
                    _context.Error(at, $"port '{p.Name}' of {Describe(n.Node)} links to {Describe(source)}, which has no output '{outputId}'");
                    continue;
                }
                // GetCast may run the output's initialiser, which works the type out from the
                // node's configuration; this is why constants are stored before links are checked.
                var outType = output.GetCast();
                var inType = port.GetCast();
                if (!CanLink(outType, inType))
                {
                    _context.Error(at, $"port '{p.Name}' of {Describe(n.Node)} takes a {inType?.Name}, but {Describe(source)} gives a {outType?.Name}");
                    continue;
                }
                // Set field by field because Link belongs to the generic BindingInput, while the
                // port is known here only as a Binding.
                port.m_Target = source;
                port.m_TargetId = outputId;
                port.m_Changed?.Invoke();
            }
        }

        /// <summary>Whether an output of one type may feed an input of another; an output whose type is not known yet may.</summary>
        internal static bool CanLink(Type? output, Type? input)
        {
            // An unknown type cannot be judged at load time; if the value turns out wrong,
            // BindingInput.Read logs the mismatch and gives the default.
            if (output is null || output == typeof(RyTypes.Invalid) || input is null) return true;
            if (input.IsAssignableFrom(output)) return true;
            // Inputs of scene objects take components too (the reading node uses their objects).
            if (input == typeof(SceneObject) && typeof(Component).IsAssignableFrom(output)) return true;
            // An enumeration's number and the enumeration stand for each other.
            if ((input.IsEnum && output == typeof(int)) || (output.IsEnum && input == typeof(int))) return true;
            // Numbers are not widened: an int output does not fit a float input.
            return false;
        }

        public void CheckTypeNames(List<Pending> nodes)
        {
            foreach (var n in nodes)
            {
                // A linked type name is known only when it is read, so only constants are checked.
                // A name that fails is reported but left in the port.
                if (n.Node.FindPort("TypeName") is not BindingInput<string?> port || port.IsPinned()) continue;
                string? name = port.m_Value;
                if (!string.IsNullOrEmpty(name) && RyTypes.GetTypeFromName(name, null) is null)
                    _context.Error($"{n.Label}.in.TypeName", $"the type name '{name}' of {Describe(n.Node)} names no type");
            }
        }

        /// <summary>Value links that go round in a loop would never finish a read: the link that closes a loop is dropped.</summary>
        public void BreakLoops(List<Pending> nodes)
        {
            var state = new Dictionary<RySequenceNode, int>(); // 1 visiting, 2 done
            // The state is shared between starting points, so a node reached from an earlier one
            // is not walked again, while each start gets its own empty path.
            foreach (var n in nodes) Visit(n.Node, state, new List<RySequenceNode>());
        }

        /// <summary>
        /// Walks depth first from a reading node to the nodes it reads. If a reads b and b reads a,
        /// starting at a marks a, goes on to b and finds a still being visited: b's link is cut and
        /// a keeps reading b. The node order thus decides which link is lost.
        /// </summary>
        private void Visit(RySequenceNode node, Dictionary<RySequenceNode, int> state, List<RySequenceNode> path)
        {
            if (state.TryGetValue(node, out int s) && s != 0) return;
            state[node] = 1;
            path.Add(node);
            foreach (var port in node.AllPorts())
            {
                // Exits also hold a target, but they are outputs and are passed over here, so only
                // value links are followed.
                if (port.IsOutput() || port.m_Target is not { } source || port is BindingEntry) continue;
                if (state.TryGetValue(source, out int t) && t == 1)
                {
                    // Nodes before the source on the path merely lead to the loop and are left out
                    // of the message: with path x, a, b and source a, it reads 'a' -> 'b' -> 'a'.
                    int from = path.IndexOf(source);
                    string loop = string.Join(" -> ", path.Skip(from).Select(p => $"'{p.graphId}'"));
                    _context.Error($"m_Nodes[{node.graphId}].links.{port.m_Id}",
                        $"value links go round in a loop ({loop} -> '{source.graphId}'); port '{port.m_Id}' of {Describe(node)} is left unlinked");
                    // With no target, the input falls back to its constant.
                    port.m_Target = null;
                    port.m_TargetId = null;
                    continue;
                }
                Visit(source, state, path);
            }
            // Leaves the path as the caller had it. State 2 keeps shared sources apart from loops:
            // if a reads b and c, and both read d, the second arrival at d finds it done and cuts
            // nothing.
            path.RemoveAt(path.Count - 1);
            state[node] = 2;
        }

        /// <summary>
        /// Uses the same test as ValueInput, so the error lists just the ids that would have been
        /// accepted.
        /// </summary>
        private static string Inputs(RySequenceNode node)
        {
            var ids = node.AllPorts().Where(IsValueInput).Select(p => p.m_Id).ToList();
            return ids.Count == 0 ? "none" : string.Join(", ", ids);
        }

        /// <summary>
        /// Includes match exits, as they are BindingExits and LinkExit accepts them too.
        /// </summary>
        private static string Exits(RySequenceNode node)
        {
            var ids = node.AllPorts().OfType<BindingExit>().Select(p => p.m_Id).ToList();
            return ids.Count == 0 ? "none" : string.Join(", ", ids);
        }
    }
}
