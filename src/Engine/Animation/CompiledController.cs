/*
 * Turns the authored parameters, layers and clips of an animator controller into arrays that refer
 * to one another by position. ControllerCompiler.Compile works in an order that later steps rely
 * on: parameters first, because blends and conditions resolve to parameter indices, then a layer's
 * states, then that layer's transitions, and last the channels of each layer. Clips are compiled
 * when a state first refers to them, and they share one channel numbering across the whole
 * controller. Content that fails a check is reported through the Error callback and then dropped
 * or given a default, so the rest of the controller still compiles.
 */
namespace Tamtiles.Engine;

// The playable form of an animator controller, built once per controller when it loads: parameters, states,
// transitions and clip tracks by index and hash, so an animator plays them without lookups by name.

internal enum ChannelKind : byte
{
    Position,
    Rotation,
    Scale,
}

[SharedWhenCopied]
internal sealed class CompiledParameter
{
    public string Name = "";
    public int Hash;
    public AnimatorParameterType Type;
    public float DefaultFloat;
    public int DefaultInt;
    public bool DefaultBool;
}

internal struct CompiledCondition
{
    /// <summary>
    /// Index into CompiledController.Parameters, not a hash. The compiler has already checked that
    /// Mode suits that parameter's type.
    /// </summary>
    public int Parameter;
    public AnimatorConditionMode Mode;
    public float Threshold;
}

[SharedWhenCopied]
internal sealed class CompiledTransition
{
    /// <summary>
    /// Index into the States of the same layer; the compiler looks targets up in the transition's
    /// own layer, so it cannot lead into another one.
    /// </summary>
    public int Target;
    public CompiledCondition[] Conditions = Array.Empty<CompiledCondition>();
    public bool HasExitTime;
    public float ExitTime;
    public float Duration;
    public float Offset;
    public bool CanTransitionToSelf;
}

[SharedWhenCopied]
internal sealed class CompiledTrack
{
    /// <summary>
    /// Index into the controller's ChannelPaths and ChannelKinds. Tracks of different clips that
    /// animate the same path and property carry the same number.
    /// </summary>
    public int Channel;
    public AnimationTrack Source = null!;
}

[SharedWhenCopied]
internal sealed class CompiledClip
{
    public string Name = "";
    /// <summary>
    /// Positive and finite once compiled; a bad length in content is replaced by 1.
    /// </summary>
    public float Length = 1f;
    public CompiledTrack[] Tracks = Array.Empty<CompiledTrack>();
    /// <summary>Sorted by time.</summary>
    public AnimationEvent[] Events = Array.Empty<AnimationEvent>();
}

[SharedWhenCopied]
internal sealed class CompiledBlend
{
    /// <summary>
    /// Index into CompiledController.Parameters; CompileBlend accepts a FLOAT parameter only.
    /// </summary>
    public int Parameter;
    /// <summary>Ascending.</summary>
    public float[] Thresholds = Array.Empty<float>();
    /// <summary>
    /// Parallel to Thresholds: Clips[i] belongs to Thresholds[i]. CompileBlend returns null rather
    /// than a blend with no entries, and Locate depends on that because it reads t[0].
    /// </summary>
    public CompiledClip[] Clips = Array.Empty<CompiledClip>();

    /// <summary>The two neighbouring motions around a value: weight (1 − f) on <paramref name="index"/>, f on the next.</summary>
    public void Locate(float value, out int index, out float f)
    {
        var t = Thresholds;
        // NaN is tested by name because both range checks are false for it and f would come out as
        // NaN. It falls on the first motion, like a value below the range.
        if (t.Length == 1 || value <= t[0] || float.IsNaN(value)) { index = 0; f = 0f; return; }
        // The index is the last one here, so there is no next clip; a caller must not read index +
        // 1 when f is 0.
        if (value >= t[^1]) { index = t.Length - 1; f = 0f; return; }
        // The value now lies strictly between the first and last thresholds, and the loop finds
        // the last one it has reached. With thresholds 0, 2, 6 and value 3, i stops at 1, the span
        // is 4 and f is (3 − 2) / 4 = 0.25: three quarters of clip 1 and one quarter of clip 2.
        int i = 0;
        while (i < t.Length - 2 && value >= t[i + 1]) i++;
        float span = t[i + 1] - t[i];
        index = i;
        f = span <= 0f ? 1f : (value - t[i]) / span;
    }
}

[SharedWhenCopied]
internal sealed class CompiledState
{
    public string Name = "";
    /// <summary>
    /// Position in the layer's States. It counts accepted states only, so it can be lower than the
    /// state's position in the content.
    /// </summary>
    public int Index;
    public int ShortHash;
    public int FullHash;
    public int TagHash;
    /// <summary>
    /// Finite, but not limited in sign or size.
    /// </summary>
    public float Speed = 1f;
    public bool Loop;
    /// <summary>
    /// At most one of Clip and Blend is set. Both are null for a state that plays nothing, which is
    /// still a valid target for transitions.
    /// </summary>
    public CompiledClip? Clip;
    public CompiledBlend? Blend;
    public CompiledTransition[] Transitions = Array.Empty<CompiledTransition>();
    public StateBehaviour[] Behaviours = Array.Empty<StateBehaviour>();
    /// <summary>Where this state's behaviours start in an animator's flat list of behaviour copies.</summary>
    public int BehaviourStart;
}

[SharedWhenCopied]
internal sealed class CompiledLayer
{
    public string Name = "";
    public float Weight = 1f;
    public AnimatorLayerBlending Blending;
    public CompiledState[] States = Array.Empty<CompiledState>();
    /// <summary>
    /// Index into States; 0 when the content names no default or an unknown one. A layer without
    /// states is kept too, also with 0, so check States.Length before indexing.
    /// </summary>
    public int DefaultState;
    public CompiledTransition[] AnyState = Array.Empty<CompiledTransition>();
    /// <summary>The channels any state of this layer animates.</summary>
    public int[] Channels = Array.Empty<int>();
    /// <summary>
    /// Holds each state under two keys, the hash of its name and the hash of "Layer.State", both
    /// leading to its index in States.
    /// </summary>
    public readonly Dictionary<int, int> StateByHash = new();

    public int FindState(int hash) => StateByHash.TryGetValue(hash, out int i) ? i : -1;
}

[SharedWhenCopied]
internal sealed class CompiledController
{
    /// <summary>
    /// One shared instance: anything added to its ParameterIndex or assigned to its arrays would
    /// show up wherever it is used, so treat it as read-only.
    /// </summary>
    public static readonly CompiledController Empty = new();

    public CompiledParameter[] Parameters = Array.Empty<CompiledParameter>();
    /// <summary>
    /// Parameter name hash to position in Parameters.
    /// </summary>
    public readonly Dictionary<int, int> ParameterIndex = new();
    public CompiledLayer[] Layers = Array.Empty<CompiledLayer>();
    /// <summary>Animated (path, kind) pairs; each animator binds them to its own transforms.</summary>
    public string[] ChannelPaths = Array.Empty<string>();
    /// <summary>
    /// Parallel to ChannelPaths: a channel number picks the same entry in both arrays.
    /// </summary>
    public ChannelKind[] ChannelKinds = Array.Empty<ChannelKind>();
    /// <summary>
    /// Sum of the behaviours of all states in all layers, and so the length of the flat list that
    /// BehaviourStart points into.
    /// </summary>
    public int BehaviourCount;

    /// <summary>
    /// Compares names exactly, including case. Layers with the same name are kept by the compiler,
    /// and the first of them is returned; -1 means there is none.
    /// </summary>
    public int FindLayer(string name)
    {
        for (int i = 0; i < Layers.Length; i++)
            if (Layers[i].Name == name) return i;
        return -1;
    }
}

/// <summary>Checks a controller's content and builds its playable form; every fault is logged once and that piece skipped.</summary>
internal static class ControllerCompiler
{
    /// <summary>
    /// Null arrays count as empty. An asset without a world compiles too, but its faults go
    /// unlogged and references to clip files give no clip.
    /// </summary>
    public static CompiledController Compile(AnimatorController asset, AnimatorParameter[]? parameters, AnimatorLayer[]? layers, AnimationClip[]? clips)
    {
        var result = new CompiledController();
        var log = asset.World?.Log;
        string file = asset.Path.Length > 0 ? asset.Path : asset.Name;
        void Error(string message) => log?.Error($"{file}: {message}", asset);

        // Parameters.
        var ps = new List<CompiledParameter>();
        foreach (var p in parameters ?? Array.Empty<AnimatorParameter>())
        {
            if (p is null) continue;
            if (p.name.Length == 0) { Error("a parameter needs a name (m_Name)"); continue; }
            int hash = Animator.StringToHash(p.name);
            // Duplicates are detected by hash, since the hash is the only key a condition or blend
            // is resolved with. The first declaration wins.
            if (result.ParameterIndex.ContainsKey(hash)) { Error($"parameter '{p.name}' is declared twice; the second is ignored"); continue; }
            // The count before the Add below is the index the parameter is about to get, so the
            // two lines must stay in this order.
            result.ParameterIndex[hash] = ps.Count;
            ps.Add(new CompiledParameter
            {
                Name = p.name, Hash = hash, Type = p.type,
                DefaultFloat = p.defaultFloat, DefaultInt = p.defaultInt, DefaultBool = p.defaultBool,
            });
        }
        // Must be set before any layer is compiled: CompileBlend and CompileTransitions read
        // parameter types from this array.
        result.Parameters = ps.ToArray();

        // Clips by name (inline) and by path (files), each compiled once.
        var inline = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        foreach (var c in clips ?? Array.Empty<AnimationClip>())
        {
            if (c is null) continue;
            if (c.name.Length == 0) { Error("a clip in m_Clips needs a name (m_Name)"); continue; }
            if (!inline.TryAdd(c.name, c)) Error($"clip '{c.name}' is declared twice; the second is ignored");
        }
        // The map and the two lists below grow together: the map gives the position at which a
        // (path, kind) pair stands in both lists.
        var channelIndex = new Dictionary<(string, ChannelKind), int>();
        var channelPaths = new List<string>();
        var channelKinds = new List<ChannelKind>();
        // Keyed by object identity, so states and blends that refer to the same source clip share
        // one compiled clip.
        var compiledClips = new Dictionary<AnimationClip, CompiledClip>(ReferenceEqualityComparer.Instance);

        // Resolves a clip reference. An inline name is tried first, so it wins even if it looks
        // like a path; otherwise a slash or a .json ending marks a file. "walk" can only be
        // inline, while "clips/walk.json" falls through to the asset store. Null means no clip,
        // already reported.
        CompiledClip? ClipFor(string reference, string where)
        {
            AnimationClip? source;
            if (inline.TryGetValue(reference, out var named)) source = named;
            else if (reference.Contains('/') || reference.EndsWith(".json", StringComparison.Ordinal))
            {
                var fileClip = asset.World?.Assets.Load<AnimationClipAsset>(reference);
                if (fileClip is null) { Error($"{where}: the clip file '{reference}' cannot be loaded"); return null; }
                source = fileClip.clip;
            }
            else
            {
                Error($"{where}: no clip is called '{reference}'");
                return null;
            }
            if (compiledClips.TryGetValue(source, out var done)) return done;
            var compiled = CompileClip(source, Error, channelIndex, channelPaths, channelKinds);
            compiledClips[source] = compiled;
            return compiled;
        }

        // Layers and states.
        var compiledLayers = new List<CompiledLayer>();
        int behaviourCount = 0;
        var layerNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var layer in layers ?? Array.Empty<AnimatorLayer>())
        {
            if (layer is null) continue;
            // An unnamed first layer becomes "Base" and an unnamed second one "Layer 1". The name
            // matters beyond messages: it is part of each state's full hash.
            string layerName = layer.name.Length > 0 ? layer.name : compiledLayers.Count == 0 ? "Base" : $"Layer {compiledLayers.Count}";
            if (!layerNames.Add(layerName)) Error($"layer '{layerName}' is declared twice; layer names should differ");
            // The first layer gets full weight whatever the content says; later ones are clamped
            // to 0 to 1.
            var cl = new CompiledLayer
            {
                Name = layerName,
                Weight = compiledLayers.Count == 0 ? 1f : Math.Clamp(layer.weight, 0f, 1f),
                Blending = layer.blending,
            };
            var states = new List<CompiledState>();
            // Kept in step with states, so sources[i] is the authored form of States[i] even after
            // faulty states were skipped. The transition pass below relies on it.
            var sources = new List<AnimatorState>();
            foreach (var s in layer.states)
            {
                if (s is null) continue;
                string where = $"layer '{layerName}'";
                if (s.name.Length == 0) { Error($"{where}: a state needs a name (m_Name)"); continue; }
                where += $", state '{s.name}'";
                int shortHash = Animator.StringToHash(s.name);
                int fullHash = Animator.StringToHash(layerName + "." + s.name);
                // The map also holds full names, so a state called "Base.Walk" is refused in layer
                // "Base" after a state "Walk".
                if (cl.StateByHash.ContainsKey(shortHash)) { Error($"{where}: the name is used twice in the layer; the second is ignored"); continue; }
                var cs = new CompiledState
                {
                    Name = s.name, Index = states.Count, ShortHash = shortHash, FullHash = fullHash,
                    TagHash = Animator.StringToHash(s.tag), Speed = float.IsFinite(s.speed) ? s.speed : 1f, Loop = s.loop,
                };
                if (s.blend is not null)
                {
                    if (s.clip.Length > 0) Error($"{where}: a state plays a clip or a blend, not both; the blend is used");
                    cs.Blend = CompileBlend(s.blend, where, result, ClipFor, Error);
                }
                else if (s.clip.Length > 0) cs.Clip = ClipFor(s.clip, where);
                var behaviours = new List<StateBehaviour>();
                foreach (var b in s.behaviours)
                    if (b is not null) behaviours.Add(b);
                cs.Behaviours = behaviours.ToArray();
                // A running total over all layers: states with 2, 0 and 1 behaviours start at 0, 2
                // and 2, and the total becomes 3.
                cs.BehaviourStart = behaviourCount;
                behaviourCount += cs.Behaviours.Length;
                cl.StateByHash[shortHash] = cs.Index;
                // TryAdd leaves an existing key alone, so a full name cannot take over the short
                // name of an earlier state.
                cl.StateByHash.TryAdd(fullHash, cs.Index);
                states.Add(cs);
                sources.Add(s);
            }
            cl.States = states.ToArray();
            if (cl.States.Length == 0) Error($"layer '{layerName}' has no states");
            if (layer.defaultState.Length > 0)
            {
                // Accepts the short name or "Layer.State", as both are in the map. The -1 of a
                // failed search is raised to 0 below.
                int d = cl.FindState(Animator.StringToHash(layer.defaultState));
                if (d < 0) Error($"layer '{layerName}': the default state '{layer.defaultState}' is not a state of the layer; the first state is used");
                cl.DefaultState = Math.Max(d, 0);
            }
            // A separate pass after all states are in the map, so a transition can go to a state
            // declared further down.
            for (int i = 0; i < cl.States.Length; i++)
                cl.States[i].Transitions = CompileTransitions(sources[i].transitions, cl, $"layer '{layerName}', state '{cl.States[i].Name}'", result, Error);
            cl.AnyState = CompileTransitions(layer.anyState, cl, $"layer '{layerName}', any state", result, Error);
            compiledLayers.Add(cl);
        }
        if (compiledLayers.Count == 0) Error("a controller needs at least one layer with states (m_Layers)");
        result.Layers = compiledLayers.ToArray();
        result.ChannelPaths = channelPaths.ToArray();
        result.ChannelKinds = channelKinds.ToArray();
        result.BehaviourCount = behaviourCount;

        // Each layer's channels: everything its states can animate.
        foreach (var cl in result.Layers)
        {
            // The set removes repeats and sorts: tracks on channels 3, 0 and 3 give 0, 3.
            var set = new SortedSet<int>();
            foreach (var s in cl.States)
            {
                if (s.Clip is not null) foreach (var t in s.Clip.Tracks) set.Add(t.Channel);
                if (s.Blend is not null) foreach (var c in s.Blend.Clips) foreach (var t in c.Tracks) set.Add(t.Channel);
            }
            cl.Channels = set.ToArray();
        }
        return result;
    }

    /// <summary>
    /// Compiles one clip and adds any new (path, kind) pairs to the controller-wide channel tables
    /// passed in.
    /// </summary>
    private static CompiledClip CompileClip(AnimationClip clip, Action<string> error, Dictionary<(string, ChannelKind), int> channelIndex,
        List<string> channelPaths, List<ChannelKind> channelKinds)
    {
        string where = $"clip '{clip.name}'";
        var result = new CompiledClip { Name = clip.name, Length = clip.length };
        // Written as a negated comparison so that NaN fails as well; infinity needs the second
        // test.
        if (!(clip.length > 0f) || !float.IsFinite(clip.length))
        {
            error($"{where}: the length (m_Length) must be a positive number of seconds; 1 is used");
            result.Length = 1f;
        }
        var tracks = new List<CompiledTrack>();
        foreach (var t in clip.tracks)
        {
            if (t is null) continue;
            if (t.source == AnimationTrackSource.CURVE && t.curve is null)
            {
                error($"{where}: the track on '{t.path}' has m_Source CURVE but no m_Curve; the track is skipped");
                continue;
            }
            var kind = t.property switch
            {
                AnimationTrackProperty.POSITION => ChannelKind.Position,
                AnimationTrackProperty.ROTATION => ChannelKind.Rotation,
                _ => ChannelKind.Scale,
            };
            // Outer slashes are dropped before the lookup, so "/Body/" and "Body" share a channel.
            string path = t.path.Trim('/');
            if (!channelIndex.TryGetValue((path, kind), out int channel))
            {
                channel = channelPaths.Count;
                channelIndex[(path, kind)] = channel;
                channelPaths.Add(path);
                channelKinds.Add(kind);
            }
            tracks.Add(new CompiledTrack { Channel = channel, Source = t });
        }
        result.Tracks = tracks.ToArray();
        var events = new List<AnimationEvent>();
        foreach (var e in clip.events)
        {
            if (e is null) continue;
            if (e.functionName.Length == 0) { error($"{where}: an event needs a method name (m_Function); it is skipped"); continue; }
            // Negated so that NaN, for which both comparisons are false, counts as outside.
            if (!(e.time >= 0f && e.time <= 1f))
            {
                error($"{where}: event '{e.functionName}' is at time {e.time}, outside 0 to 1; it is moved inside");
                // Changes the loaded event itself, not a copy: 1.4 becomes 1 and -0.2 becomes 0.
                // NaN is handled apart because Math.Clamp would return it unchanged.
                e.ClampTime(float.IsNaN(e.time) ? 0f : Math.Clamp(e.time, 0f, 1f));
            }
            events.Add(e);
        }
        // A stable sort keeps events at the same time in their written order.
        result.Events = events.OrderBy(e => e.time).ToArray();
        return result;
    }

    /// <summary>
    /// Null means the state plays nothing; the reason has been reported.
    /// </summary>
    private static CompiledBlend? CompileBlend(AnimatorBlend blend, string where, CompiledController controller,
        Func<string, string, CompiledClip?> clipFor, Action<string> error)
    {
        // The lookup must come first, as p is a usable index only when it succeeds.
        if (!controller.ParameterIndex.TryGetValue(Animator.StringToHash(blend.parameter), out int p) || controller.Parameters[p].Type != AnimatorParameterType.FLOAT)
        {
            error($"{where}: the blend's parameter '{blend.parameter}' is not a float parameter of the controller; the state plays nothing");
            return null;
        }
        var motions = new List<(float Threshold, CompiledClip Clip)>();
        foreach (var m in blend.motions)
        {
            if (m is null) continue;
            var clip = clipFor(m.clip, where);
            // A motion whose clip was not found is left out, already reported by ClipFor, and the
            // blend goes on with the others.
            if (clip is not null) motions.Add((m.threshold, clip));
        }
        if (motions.Count == 0)
        {
            error($"{where}: the blend has no playable motions; the state plays nothing");
            return null;
        }
        // Locate needs ascending thresholds. Sorting the pairs keeps each clip with its threshold:
        // (1, run), (0, idle) becomes thresholds 0, 1 with clips idle, run. Equal thresholds stay
        // in written order.
        var sorted = motions.OrderBy(m => m.Threshold).ToArray();
        return new CompiledBlend
        {
            Parameter = p,
            Thresholds = sorted.Select(m => m.Threshold).ToArray(),
            Clips = sorted.Select(m => m.Clip).ToArray(),
        };
    }

    /// <summary>
    /// Serves both a state's own transitions and the layer's any-state list, keeping the written
    /// order. The layer's state map and the controller's parameters must be complete.
    /// </summary>
    private static CompiledTransition[] CompileTransitions(IReadOnlyList<AnimatorTransition> transitions, CompiledLayer layer, string where,
        CompiledController controller, Action<string> error)
    {
        var result = new List<CompiledTransition>();
        foreach (var t in transitions)
        {
            if (t is null) continue;
            int target = layer.FindState(Animator.StringToHash(t.to));
            if (target < 0) { error($"{where}: a transition goes to '{t.to}', which is not a state of the layer; it is skipped"); continue; }
            var conditions = new List<CompiledCondition>();
            // One unusable condition discards the whole transition, since without it the
            // transition would test less than the content asked for. The loop still runs on, so
            // faults in later conditions are reported too.
            bool ok = true;
            foreach (var c in t.conditions)
            {
                if (c is null) { ok = false; continue; }
                if (!controller.ParameterIndex.TryGetValue(Animator.StringToHash(c.parameter), out int p))
                {
                    error($"{where}: the transition to '{t.to}' tests '{c.parameter}', which is not a parameter; it is skipped");
                    ok = false;
                    continue;
                }
                var type = controller.Parameters[p].Type;
                // GREATER on a BOOL fails, for example, and a TRIGGER can be tested with IF only.
                // Modes not listed here are accepted for INT parameters alone.
                bool fits = c.mode switch
                {
                    AnimatorConditionMode.IF => type is AnimatorParameterType.BOOL or AnimatorParameterType.TRIGGER,
                    AnimatorConditionMode.IF_NOT => type is AnimatorParameterType.BOOL,
                    AnimatorConditionMode.GREATER or AnimatorConditionMode.LESS => type is AnimatorParameterType.FLOAT or AnimatorParameterType.INT,
                    _ => type is AnimatorParameterType.INT,
                };
                if (!fits)
                {
                    error($"{where}: the transition to '{t.to}' tests {type} parameter '{c.parameter}' with {c.mode}, which does not apply; it is skipped");
                    ok = false;
                    continue;
                }
                conditions.Add(new CompiledCondition { Parameter = p, Mode = c.mode, Threshold = c.threshold });
            }
            if (!ok) continue;
            if (conditions.Count == 0 && !t.hasExitTime)
            {
                error($"{where}: the transition to '{t.to}' has neither conditions nor an exit time, so it would fire every frame; it is skipped");
                continue;
            }
            // Negative exit times and durations become 0. Values that are not finite become 1 for
            // the exit time and 0 for the duration and offset; a negative offset is kept.
            result.Add(new CompiledTransition
            {
                Target = target,
                Conditions = conditions.ToArray(),
                HasExitTime = t.hasExitTime,
                ExitTime = float.IsFinite(t.exitTime) ? Math.Max(0f, t.exitTime) : 1f,
                Duration = float.IsFinite(t.duration) ? Math.Max(0f, t.duration) : 0f,
                Offset = float.IsFinite(t.offset) ? t.offset : 0f,
                CanTransitionToSelf = t.canTransitionToSelf,
            });
        }
        return result.ToArray();
    }
}
