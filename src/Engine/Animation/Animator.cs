using System.Numerics;

namespace Tamtiles.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the transforms below its scene object: layers of named states,
/// cross-fades, parameters and transitions, procedural clips that offset child transforms from their authored pose,
/// animation events and state behaviours.
/// </summary>
/// <remarks>
/// <para>Timing: the animator advances once per frame after the per-frame updates and routines (late update), by the
/// frame's game time × <see cref="speed"/> × the state's speed. A speed of 0 freezes it (no time, no events, no
/// transitions) while the pose it shows still follows <see cref="Play(string,int,float)"/>. A disabled animator, or one
/// on an inactive object, does not advance and keeps its state and its last pose.</para>
/// <para>Play and cross-fade act at once: the state information changes in the same call, the pose follows in the
/// animator's next update. During a cross-fade the current state is still the old state and the next state is the
/// new one; when the fade completes the new state becomes current.</para>
/// <para>Names: a state is found by its name or by "Layer.State"; a name or id that does not exist logs one error per
/// animator and the call does nothing (getters then return 0 or false).</para>
/// <para>Pose: the first update records the local pose of every animated part; from then on the animator owns the
/// animated properties of those parts and writes pose + offsets every update. <see cref="Rebind"/> puts the recorded
/// pose back and starts over.</para>
/// </remarks>
public sealed class Animator : Component
{
    private AnimatorController? m_Controller;

    private CompiledController _c = CompiledController.Empty;
    private bool _initialised;
    private int _generation; // counts start-ups, so work begun before a Rebind is not finished on the new state
    private float _speed = 1f;
    private ParameterValue[] _parameters = Array.Empty<ParameterValue>();
    private LayerRun[] _layers = Array.Empty<LayerRun>();
    private StateBehaviour[] _behaviours = Array.Empty<StateBehaviour>();

    private bool _bound;
    private Transform?[] _targets = Array.Empty<Transform?>();
    private Vector3[] _basePose = Array.Empty<Vector3>();
    private Quaternion[] _baseRotation = Array.Empty<Quaternion>();
    private Vector3[] _pose = Array.Empty<Vector3>();

    private readonly List<PendingCall> _calls = new(8);
    private readonly List<AnimationEvent> _fired = new(8);
    private HashSet<long>? _reported;

    private const int MaxCallsPerFlush = 32;

    // ---- set-up ----

    /// <summary>The controller played; changing it puts the recorded pose back and starts the new one from its default states.</summary>
    public AnimatorController? controller
    {
        get => m_Controller;
        set
        {
            if (ReferenceEquals(m_Controller, value)) return;
            RestorePose();
            m_Controller = value;
            _initialised = false;
            _bound = false;
        }
    }

    /// <summary>Playback speed factor for every layer; 0 freezes the animator.</summary>
    public float speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? value : 0f;
    }

    public int layerCount => EnsureInitialised() ? _layers.Length : 0;

    public int parameterCount => EnsureInitialised() ? _parameters.Length : 0;

    protected internal override void OnCreate() => EnsureInitialised();

    protected internal override void OnLateUpdate() => Evaluate(Time.DeltaTime);

    /// <summary>
    /// A stable 32-bit id of a state, tag or parameter name: FNV-1a over the name's UTF-8 bytes. Compute ids once and
    /// keep them; the calls that take ids skip hashing.
    /// </summary>
    public static int StringToHash(string? name)
    {
        uint h = 2166136261;
        if (name is null) return unchecked((int)h);
        for (int i = 0; i < name.Length; i++)
        {
            int c = name[i];
            if (c < 0x80) h = Mix(h, c);
            else if (c < 0x800)
            {
                h = Mix(h, 0xC0 | (c >> 6));
                h = Mix(h, 0x80 | (c & 0x3F));
            }
            else if (char.IsHighSurrogate(name[i]) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
            {
                int cp = char.ConvertToUtf32(name[i], name[i + 1]);
                i++;
                h = Mix(h, 0xF0 | (cp >> 18));
                h = Mix(h, 0x80 | ((cp >> 12) & 0x3F));
                h = Mix(h, 0x80 | ((cp >> 6) & 0x3F));
                h = Mix(h, 0x80 | (cp & 0x3F));
            }
            else
            {
                h = Mix(h, 0xE0 | (c >> 12));
                h = Mix(h, 0x80 | ((c >> 6) & 0x3F));
                h = Mix(h, 0x80 | (c & 0x3F));
            }
        }
        return unchecked((int)h);

        static uint Mix(uint h, int b) => unchecked((h ^ (uint)b) * 16777619u);
    }

    // ---- layers ----

    /// <summary>The index of a layer by name, or −1.</summary>
    public int GetLayerIndex(string layerName) => EnsureInitialised() ? _c.FindLayer(layerName) : -1;

    public string GetLayerName(int layer) => CheckLayer(layer) ? _c.Layers[layer].Name : "";

    /// <summary>The name of the state a layer starts in (empty for a layer without states).</summary>
    public string GetLayerDefaultState(int layer) =>
        CheckLayer(layer) && _c.Layers[layer].States.Length > 0 ? _c.Layers[layer].States[_c.Layers[layer].DefaultState].Name : "";

    public float GetLayerWeight(int layer) => CheckLayer(layer) ? _layers[layer].Weight : 0f;

    /// <summary>Sets how much a layer above the base layer counts, 0 to 1 (the base layer always counts fully).</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (CheckLayer(layer) && layer > 0) _layers[layer].Weight = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f;
    }

    // ---- states ----

    /// <summary>Whether a layer has a state with that id (of its name or of "Layer.State").</summary>
    public bool HasState(int layer, int stateHash) =>
        EnsureInitialised() && (uint)layer < (uint)_layers.Length && _c.Layers[layer].FindState(stateHash) >= 0;

    public bool HasState(int layer, string stateName) => HasState(layer, StringToHash(stateName));

    /// <summary>
    /// Switches a layer to a state at once, ending any cross-fade. <paramref name="layer"/> −1 takes the first layer that
    /// has the state. <paramref name="normalizedTime"/> is where in the state to start (0 the start, 1 the end);
    /// negative infinity, the default, keeps the state's time when it is already playing and starts it from 0 otherwise.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (ResolveState(StringToHash(stateName), stateName, layer, out int l, out int s)) PlayCore(l, s, normalizedTime);
    }

    public void Play(int stateHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (ResolveState(stateHash, null, layer, out int l, out int s)) PlayCore(l, s, normalizedTime);
    }

    /// <summary>
    /// Cross-fades to a state over <paramref name="seconds"/> of animator time, the new state starting at
    /// <paramref name="normalizedTimeOffset"/>. Fading to the state a fade already heads for changes nothing; fading
    /// while another fade runs starts from the pose shown at that moment. 0 seconds plays the state at once.
    /// </summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = -1, float normalizedTimeOffset = 0f)
    {
        if (ResolveState(StringToHash(stateName), stateName, layer, out int l, out int s)) CrossFadeCore(l, s, seconds, normalizedTimeOffset);
    }

    public void CrossFadeInFixedTime(int stateHash, float seconds, int layer = -1, float normalizedTimeOffset = 0f)
    {
        if (ResolveState(stateHash, null, layer, out int l, out int s)) CrossFadeCore(l, s, seconds, normalizedTimeOffset);
    }

    /// <summary>
    /// As <see cref="CrossFadeInFixedTime(string,float,int,float)"/>, with the fade's duration given as a fraction of the
    /// current state's length (0.25 is a quarter of one pass through the state being left).
    /// </summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        if (ResolveState(StringToHash(stateName), stateName, layer, out int l, out int s))
            CrossFadeCore(l, s, normalizedTransitionDuration * CurrentLength(l), normalizedTimeOffset);
    }

    public void CrossFade(int stateHash, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        if (ResolveState(stateHash, null, layer, out int l, out int s))
            CrossFadeCore(l, s, normalizedTransitionDuration * CurrentLength(l), normalizedTimeOffset);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) =>
        CheckLayer(layer) && _c.Layers[layer].States.Length > 0 ? Info(layer, _layers[layer].Current) : default;

    /// <summary>The state a cross-fade is heading for; no state (matching no name) when the layer is not in one.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) =>
        CheckLayer(layer) && _layers[layer].InTransition ? Info(layer, _layers[layer].Next) : default;

    public bool IsInTransition(int layer) => CheckLayer(layer) && _layers[layer].InTransition;

    /// <summary>How far the layer's cross-fade has come, 0 to 1; 0 when there is none.</summary>
    public float GetTransitionProgress(int layer) =>
        CheckLayer(layer) && _layers[layer].InTransition ? Math.Clamp(_layers[layer].Progress, 0f, 1f) : 0f;

    // ---- parameters ----

    public void SetFloat(string name, float value) => SetFloatCore(StringToHash(name), name, value);

    public void SetFloat(int id, float value) => SetFloatCore(id, null, value);

    public float GetFloat(string name) => FindParameter(StringToHash(name), name, AnimatorParameterType.FLOAT, out int i) ? _parameters[i].Float : 0f;

    public float GetFloat(int id) => FindParameter(id, null, AnimatorParameterType.FLOAT, out int i) ? _parameters[i].Float : 0f;

    public void SetInteger(string name, int value) => SetIntegerCore(StringToHash(name), name, value);

    public void SetInteger(int id, int value) => SetIntegerCore(id, null, value);

    public int GetInteger(string name) => FindParameter(StringToHash(name), name, AnimatorParameterType.INT, out int i) ? _parameters[i].Int : 0;

    public int GetInteger(int id) => FindParameter(id, null, AnimatorParameterType.INT, out int i) ? _parameters[i].Int : 0;

    public void SetBool(string name, bool value) => SetBoolCore(StringToHash(name), name, value);

    public void SetBool(int id, bool value) => SetBoolCore(id, null, value);

    /// <summary>A bool parameter's value; for a trigger, whether it is set and not yet used.</summary>
    public bool GetBool(string name) => FindParameter(StringToHash(name), name, AnimatorParameterType.BOOL, out int i) && _parameters[i].Bool;

    public bool GetBool(int id) => FindParameter(id, null, AnimatorParameterType.BOOL, out int i) && _parameters[i].Bool;

    /// <summary>Sets a trigger: it stays set until a transition that tests it fires (which clears it) or <see cref="ResetTrigger(string)"/>.</summary>
    [ContentCallable]
    public void SetTrigger(string name) => SetTriggerCore(StringToHash(name), name, true);

    public void SetTrigger(int id) => SetTriggerCore(id, null, true);

    [ContentCallable]
    public void ResetTrigger(string name) => SetTriggerCore(StringToHash(name), name, false);

    public void ResetTrigger(int id) => SetTriggerCore(id, null, false);

    private void SetFloatCore(int id, string? name, float value)
    {
        if (FindParameter(id, name, AnimatorParameterType.FLOAT, out int i)) _parameters[i].Float = value;
    }

    private void SetIntegerCore(int id, string? name, int value)
    {
        if (FindParameter(id, name, AnimatorParameterType.INT, out int i)) _parameters[i].Int = value;
    }

    private void SetBoolCore(int id, string? name, bool value)
    {
        if (FindParameter(id, name, AnimatorParameterType.BOOL, out int i, acceptTrigger: false)) _parameters[i].Bool = value;
    }

    private void SetTriggerCore(int id, string? name, bool value)
    {
        if (FindParameter(id, name, AnimatorParameterType.TRIGGER, out int i)) _parameters[i].Bool = value;
    }

    // ---- restart ----

    /// <summary>
    /// Starts over: the recorded pose goes back onto the parts, every layer returns to its default state at time 0,
    /// parameters and layer weights to their defaults, triggers are cleared, and the state behaviours are made afresh.
    /// The next update records the pose again (so parts added or moved since are taken as they are).
    /// </summary>
    public void Rebind()
    {
        RestorePose();
        _initialised = false;
        _bound = false;
        EnsureInitialised();
    }

    /// <summary>This animator's copy of the first state behaviour of a type, or null.</summary>
    public T? GetBehaviour<T>() where T : StateBehaviour
    {
        if (!EnsureInitialised()) return null;
        foreach (var b in _behaviours)
            if (b is T t) return t;
        return null;
    }

    // ---- the update ----

    /// <summary>
    /// Advances by <paramref name="deltaTime"/> seconds of game time (before <see cref="speed"/>) and writes the pose.
    /// The engine calls it once per frame; tools and benchmarks may call it directly.
    /// </summary>
    public void Evaluate(float deltaTime)
    {
        if (!EnsureInitialised()) return;
        float dt = float.IsFinite(deltaTime) ? deltaTime * _speed : 0f;

        FlushCalls();
        if (dt != 0f)
        {
            for (int l = 0; l < _layers.Length; l++) AdvanceLayer(l, dt);
            FlushCalls();
        }
        DispatchEvents();
        if (IsDestroyed || !_initialised) return;
        UpdateBehaviours();
        if (IsDestroyed || !_initialised) return;
        ApplyPose();
    }

    private void AdvanceLayer(int l, float dt)
    {
        var run = _layers[l];
        var layer = _c.Layers[l];
        if (layer.States.Length == 0) return;

        Advance(ref run.Current, layer.States[run.Current.State], dt);
        if (run.InTransition)
        {
            Advance(ref run.Next, layer.States[run.Next.State], dt);
            run.Progress += MathF.Abs(dt) / run.Duration;
            if (run.Progress >= 1f) CompleteFade(l, run);
            return;
        }

        var fire = FindTransition(layer, run);
        if (fire is null) return;
        for (int i = 0; i < fire.Conditions.Length; i++)
        {
            int p = fire.Conditions[i].Parameter;
            if (_c.Parameters[p].Type == AnimatorParameterType.TRIGGER) _parameters[p].Bool = false;
        }
        if (fire.Duration > 0f) CrossFadeCore(l, fire.Target, fire.Duration, fire.Offset);
        else PlayCore(l, fire.Target, fire.Offset);
    }

    private void Advance(ref Slot slot, CompiledState state, float dt)
    {
        float step = dt * state.Speed / StateLength(state);
        slot.Previous = slot.Time;
        slot.Time += step;
        if (step > 0f) CollectEvents(state, slot.Previous, slot.Time);
    }

    private CompiledTransition? FindTransition(CompiledLayer layer, LayerRun run)
    {
        var state = layer.States[run.Current.State];
        foreach (var t in layer.AnyState)
        {
            if (!t.CanTransitionToSelf && t.Target == run.Current.State) continue;
            if (Ready(t, run.Current, state)) return t;
        }
        foreach (var t in state.Transitions)
            if (Ready(t, run.Current, state)) return t;
        return null;
    }

    private bool Ready(CompiledTransition t, in Slot slot, CompiledState state)
    {
        if (t.HasExitTime)
        {
            bool reached = state.Loop && t.ExitTime < 1f
                ? MathF.Floor(slot.Time - t.ExitTime) > MathF.Floor(slot.Previous - t.ExitTime)
                : slot.Time >= t.ExitTime;
            if (!reached) return false;
        }
        foreach (var c in t.Conditions)
        {
            ref readonly var v = ref _parameters[c.Parameter];
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.IF => v.Bool,
                AnimatorConditionMode.IF_NOT => !v.Bool,
                AnimatorConditionMode.GREATER => _c.Parameters[c.Parameter].Type == AnimatorParameterType.INT ? v.Int > c.Threshold : v.Float > c.Threshold,
                AnimatorConditionMode.LESS => _c.Parameters[c.Parameter].Type == AnimatorParameterType.INT ? v.Int < c.Threshold : v.Float < c.Threshold,
                AnimatorConditionMode.EQUALS => v.Int == (int)MathF.Round(c.Threshold),
                AnimatorConditionMode.NOT_EQUAL => v.Int != (int)MathF.Round(c.Threshold),
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    // Events whose time lies in [from, to) of the state's playback; a looping state counts every pass, and an
    // event at the very end of a looping clip ends each pass rather than opening the first one.
    private void CollectEvents(CompiledState state, float from, float to)
    {
        var clip = state.Clip;
        if (state.Blend is { } blend)
        {
            // In a blend only the clip with the most weight speaks, so footsteps do not double.
            blend.Locate(_parameters[blend.Parameter].Float, out int i, out float f);
            clip = f >= 0.5f && i + 1 < blend.Clips.Length ? blend.Clips[i + 1] : blend.Clips[i];
        }
        if (clip is null) return;
        var events = clip.Events;
        for (int i = 0; i < events.Length; i++)
        {
            float e = events[i].time;
            bool crossed;
            if (state.Loop)
            {
                float pass = MathF.Ceiling(from - e);
                crossed = e + pass < to && (pass >= 0f || e < 1f);
            }
            else crossed = e >= from && e < to;
            if (crossed) _fired.Add(events[i]);
        }
    }

    private void DispatchEvents()
    {
        int count = _fired.Count;
        if (count == 0) return;
        int generation = _generation;
        for (int i = 0; i < count && i < _fired.Count; i++)
        {
            var ev = _fired[i];
            var components = Object.Components;
            int receivers = 0;
            for (int c = 0; c < components.Count; c++)
            {
                var component = components[c];
                if (component.IsDestroyed || component is Animator) continue;
                var call = AnimationEventReceivers.For(component.GetType(), ev.functionName);
                if (call is null) continue;
                receivers++;
                try { call(component, ev); }
                catch (Exception e) { World.ReportException(e, component, ev.functionName); }
            }
            if (receivers == 0 && FirstReport(Report.NoReceiver, StringToHash(ev.functionName)))
                Log.Warning($"{this}: animation event '{ev.functionName}' has no receiver: no component of '{Object.Name}' has a public method of that name.", this);
            if (IsDestroyed || generation != _generation) return;
        }
        _fired.Clear();
    }

    private void UpdateBehaviours()
    {
        if (_behaviours.Length == 0) return;
        for (int l = 0; l < _layers.Length; l++)
        {
            var run = _layers[l];
            var states = _c.Layers[l].States;
            if (states.Length == 0) continue;
            UpdateBehaviours(l, run.Current, states[run.Current.State]);
            if (run.InTransition) UpdateBehaviours(l, run.Next, states[run.Next.State]);
            if (!_initialised) return;
        }
    }

    private void UpdateBehaviours(int layer, Slot slot, CompiledState state)
    {
        if (state.Behaviours.Length == 0) return;
        var info = Info(layer, slot);
        for (int i = 0; i < state.Behaviours.Length; i++)
        {
            var b = _behaviours[state.BehaviourStart + i];
            try { b.OnStateUpdate(this, info, layer); }
            catch (Exception e) { World.ReportException(e, this, "OnStateUpdate"); }
        }
    }

    // ---- playing ----

    private void PlayCore(int l, int state, float normalizedTime)
    {
        var run = _layers[l];
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (!run.InTransition && run.Current.State == state) return;
            if (run.InTransition && run.Next.State == state)
            {
                CompleteFade(l, run);
                return;
            }
            if (run.InTransition && run.Current.State == state)
            {
                QueueCall(CallKind.Exit, l, run.Next);
                run.InTransition = false;
                run.FromSnapshot = false;
                return;
            }
            normalizedTime = 0f;
        }
        if (!float.IsFinite(normalizedTime)) normalizedTime = 0f;
        QueueCall(CallKind.Exit, l, run.Current);
        if (run.InTransition) QueueCall(CallKind.Exit, l, run.Next);
        run.InTransition = false;
        run.FromSnapshot = false;
        run.Current = new Slot(state, normalizedTime);
        QueueCall(CallKind.Enter, l, run.Current);
    }

    // The fade's target becomes the current state and the state it left exits.
    private void CompleteFade(int l, LayerRun run)
    {
        QueueCall(CallKind.Exit, l, run.Current);
        run.Current = run.Next;
        run.InTransition = false;
        run.FromSnapshot = false;
    }

    private void CrossFadeCore(int l, int state, float seconds, float offset)
    {
        if (!float.IsFinite(offset)) offset = 0f;
        if (!(seconds > 0f) || float.IsPositiveInfinity(seconds))
        {
            PlayCore(l, state, offset);
            return;
        }
        var run = _layers[l];
        if (run.InTransition)
        {
            if (run.Next.State == state) return;
            // Interrupted: the pose shown now is where the new fade starts from.
            Array.Copy(run.Values, run.Snapshot, run.Values.Length);
            QueueCall(CallKind.Exit, l, run.Current);
            run.Current = run.Next;
            run.FromSnapshot = true;
        }
        else run.FromSnapshot = false;
        run.Next = new Slot(state, offset);
        run.InTransition = true;
        run.Progress = 0f;
        run.Duration = seconds;
        QueueCall(CallKind.Enter, l, run.Next);
    }

    private float CurrentLength(int l)
    {
        var states = _c.Layers[l].States;
        return states.Length == 0 ? 1f : StateLength(states[_layers[l].Current.State]);
    }

    private float StateLength(CompiledState state)
    {
        if (state.Clip is not null) return state.Clip.Length;
        if (state.Blend is { } blend)
        {
            blend.Locate(_parameters[blend.Parameter].Float, out int i, out float f);
            float a = blend.Clips[i].Length;
            return f > 0f ? a + (blend.Clips[i + 1].Length - a) * f : a;
        }
        return 1f;
    }

    private AnimatorStateInfo Info(int layer, in Slot slot)
    {
        var s = _c.Layers[layer].States[slot.State];
        return new AnimatorStateInfo(s.Name, s.FullHash, s.ShortHash, s.TagHash, slot.Time, StateLength(s), s.Speed, s.Loop);
    }

    // ---- state behaviour calls ----

    private void QueueCall(CallKind kind, int layer, in Slot slot)
    {
        var state = _c.Layers[layer].States[slot.State];
        if (state.Behaviours.Length == 0) return;
        _calls.Add(new PendingCall(kind, layer, slot.State, Info(layer, slot)));
    }

    // Calls made by behaviours go to the end of the queue; a state machine that keeps re-entering itself is cut off
    // after a few rounds and carries on next frame.
    private void FlushCalls()
    {
        int generation = _generation;
        int i = 0;
        for (; i < _calls.Count && i < MaxCallsPerFlush; i++)
        {
            var call = _calls[i];
            if (!_initialised || generation != _generation) return;
            var state = _c.Layers[call.Layer].States[call.State];
            for (int b = 0; b < state.Behaviours.Length && generation == _generation; b++)
            {
                var behaviour = _behaviours[state.BehaviourStart + b];
                try
                {
                    if (call.Kind == CallKind.Enter) behaviour.OnStateEnter(this, call.Info, call.Layer);
                    else behaviour.OnStateExit(this, call.Info, call.Layer);
                }
                catch (Exception e) { World.ReportException(e, this, call.Kind == CallKind.Enter ? "OnStateEnter" : "OnStateExit"); }
            }
        }
        if (generation == _generation) _calls.RemoveRange(0, i);
    }

    // ---- pose ----

    private void ApplyPose()
    {
        int n = _c.ChannelPaths.Length;
        if (n == 0) return;
        if (!_bound) Bind();

        var pose = _pose;
        Array.Clear(pose);
        for (int l = 0; l < _layers.Length; l++)
        {
            var run = _layers[l];
            var layer = _c.Layers[l];
            if (layer.Channels.Length == 0 || layer.States.Length == 0) continue;
            EvaluateLayer(layer, run);
            var values = run.Values;
            var channels = layer.Channels;
            if (l == 0)
            {
                for (int i = 0; i < channels.Length; i++) pose[channels[i]] = values[channels[i]];
                continue;
            }
            float w = run.Weight;
            if (w <= 0f) continue;
            if (layer.Blending == AnimatorLayerBlending.ADDITIVE)
                for (int i = 0; i < channels.Length; i++) pose[channels[i]] += values[channels[i]] * w;
            else
                for (int i = 0; i < channels.Length; i++) pose[channels[i]] = Vector3.Lerp(pose[channels[i]], values[channels[i]], w);
        }

        var kinds = _c.ChannelKinds;
        for (int i = 0; i < n; i++)
        {
            var t = _targets[i];
            if (t is null || t.IsDestroyed) continue;
            switch (kinds[i])
            {
                case ChannelKind.Position: t.LocalPosition = _basePose[i] + pose[i]; break;
                case ChannelKind.Rotation: t.LocalRotation = _baseRotation[i] * Rotations.FromEuler(pose[i]); break;
                default: t.LocalScale = _basePose[i] * (Vector3.One + pose[i]); break;
            }
        }
    }

    private void EvaluateLayer(CompiledLayer layer, LayerRun run)
    {
        var values = run.Values;
        var channels = layer.Channels;
        for (int i = 0; i < channels.Length; i++) values[channels[i]] = Vector3.Zero;
        if (!run.InTransition)
        {
            Sample(layer.States[run.Current.State], run.Current.Time, 1f, values);
            return;
        }
        float p = Math.Clamp(run.Progress, 0f, 1f);
        if (run.FromSnapshot)
            for (int i = 0; i < channels.Length; i++) values[channels[i]] = run.Snapshot[channels[i]] * (1f - p);
        else Sample(layer.States[run.Current.State], run.Current.Time, 1f - p, values);
        Sample(layer.States[run.Next.State], run.Next.Time, p, values);
    }

    private void Sample(CompiledState state, float normalizedTime, float weight, Vector3[] values)
    {
        if (weight <= 0f) return;
        float t = state.Loop ? normalizedTime - MathF.Floor(normalizedTime) : Math.Clamp(normalizedTime, 0f, 1f);
        if (state.Clip is not null) SampleClip(state.Clip, t, weight, values);
        else if (state.Blend is { } blend)
        {
            blend.Locate(_parameters[blend.Parameter].Float, out int i, out float f);
            SampleClip(blend.Clips[i], t, weight * (1f - f), values);
            if (f > 0f) SampleClip(blend.Clips[i + 1], t, weight * f, values);
        }
    }

    private static void SampleClip(CompiledClip clip, float t, float weight, Vector3[] values)
    {
        if (weight <= 0f) return;
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Length; i++)
        {
            var track = tracks[i].Source;
            values[tracks[i].Channel] += track.Contribution(track.Evaluate(t)) * weight;
        }
    }

    private void Bind()
    {
        int n = _c.ChannelPaths.Length;
        _targets = new Transform?[n];
        _basePose = new Vector3[n];
        _baseRotation = new Quaternion[n];
        _pose = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            string path = _c.ChannelPaths[i];
            var t = path.Length == 0 ? Transform : Transform.Find(path);
            if (t is null)
            {
                if (FirstReport(Report.MissingPart, StringToHash(path)))
                    Log.Error($"{this}: controller '{m_Controller?.Path}' animates '{path}', which is not a child of '{Object.Name}'; its tracks are skipped.", this);
                continue;
            }
            _targets[i] = t;
            switch (_c.ChannelKinds[i])
            {
                case ChannelKind.Position: _basePose[i] = t.LocalPosition; break;
                case ChannelKind.Rotation: _baseRotation[i] = t.LocalRotation; break;
                default: _basePose[i] = t.LocalScale; break;
            }
        }
        _bound = true;
    }

    private void RestorePose()
    {
        if (!_bound) return;
        for (int i = 0; i < _targets.Length; i++)
        {
            var t = _targets[i];
            if (t is null || t.IsDestroyed) continue;
            switch (_c.ChannelKinds[i])
            {
                case ChannelKind.Position: t.LocalPosition = _basePose[i]; break;
                case ChannelKind.Rotation: t.LocalRotation = _baseRotation[i]; break;
                default: t.LocalScale = _basePose[i]; break;
            }
        }
        _bound = false;
    }

    // ---- start-up ----

    private bool EnsureInitialised()
    {
        if (_initialised) return true;
        if (m_Controller is null) return false;
        _c = m_Controller.Compiled;
        _parameters = new ParameterValue[_c.Parameters.Length];
        for (int i = 0; i < _parameters.Length; i++)
        {
            var p = _c.Parameters[i];
            _parameters[i] = new ParameterValue
            {
                Float = p.DefaultFloat,
                Int = p.DefaultInt,
                Bool = p.Type == AnimatorParameterType.BOOL && p.DefaultBool,
            };
        }
        int n = _c.ChannelPaths.Length;
        _layers = new LayerRun[_c.Layers.Length];
        for (int l = 0; l < _layers.Length; l++)
        {
            var layer = _c.Layers[l];
            _layers[l] = new LayerRun
            {
                Weight = layer.Weight,
                Current = new Slot(layer.DefaultState, 0f),
                Values = new Vector3[n],
                Snapshot = new Vector3[n],
            };
        }
        _behaviours = new StateBehaviour[_c.BehaviourCount];
        foreach (var layer in _c.Layers)
            foreach (var s in layer.States)
                for (int b = 0; b < s.Behaviours.Length; b++)
                    _behaviours[s.BehaviourStart + b] = s.Behaviours[b].CopyForAnimator();
        _calls.Clear();
        _fired.Clear();
        _generation++;
        _initialised = true;
        for (int l = 0; l < _layers.Length; l++)
            if (_c.Layers[l].States.Length > 0) QueueCall(CallKind.Enter, l, _layers[l].Current);
        return true;
    }

    // ---- look-ups and their errors ----

    private enum Report
    {
        NoController = 1,
        MissingState,
        MissingLayer,
        MissingParameter,
        WrongParameterType,
        NoReceiver,
        MissingPart,
    }

    private bool FirstReport(Report kind, int key)
    {
        _reported ??= new HashSet<long>();
        return _reported.Add(((long)kind << 32) | (uint)key);
    }

    private bool ReportNoController()
    {
        if (FirstReport(Report.NoController, 0)) Log.Error($"{this} has no controller (m_Controller); the call is ignored.", this);
        return false;
    }

    private bool CheckLayer(int layer)
    {
        if (!EnsureInitialised()) return ReportNoController();
        if ((uint)layer < (uint)_layers.Length) return true;
        if (FirstReport(Report.MissingLayer, layer))
            Log.Error($"{this}: there is no layer {layer} (the controller has {_layers.Length}); the call is ignored.", this);
        return false;
    }

    private bool ResolveState(int hash, string? name, int layer, out int layerIndex, out int state)
    {
        layerIndex = -1;
        state = -1;
        if (!EnsureInitialised()) return ReportNoController();
        if (layer == -1)
        {
            for (int l = 0; l < _layers.Length; l++)
            {
                state = _c.Layers[l].FindState(hash);
                if (state >= 0)
                {
                    layerIndex = l;
                    return true;
                }
            }
        }
        else
        {
            if (!CheckLayer(layer)) return false;
            state = _c.Layers[layer].FindState(hash);
            if (state >= 0)
            {
                layerIndex = layer;
                return true;
            }
        }
        if (FirstReport(Report.MissingState, hash))
        {
            string what = name is null ? $"with id {hash}" : $"'{name}'";
            string where = layer == -1 ? "on any layer" : $"on layer {layer} ({_c.Layers[layer].Name})";
            Log.Error($"{this}: there is no state {what} {where}; the call is ignored.", this);
        }
        return false;
    }

    private bool FindParameter(int id, string? name, AnimatorParameterType want, out int index, bool acceptTrigger = true)
    {
        index = -1;
        if (!EnsureInitialised()) return ReportNoController();
        if (!_c.ParameterIndex.TryGetValue(id, out index))
        {
            if (FirstReport(Report.MissingParameter, id))
                Log.Error($"{this}: there is no parameter {(name is null ? $"with id {id}" : $"'{name}'")}; the call is ignored.", this);
            return false;
        }
        var type = _c.Parameters[index].Type;
        if (type == want || (want == AnimatorParameterType.BOOL && acceptTrigger && type == AnimatorParameterType.TRIGGER)) return true;
        if (FirstReport(Report.WrongParameterType, id))
            Log.Error($"{this}: parameter '{_c.Parameters[index].Name}' is of type {type}, not {want}; the call is ignored.", this);
        return false;
    }

    // ---- run-time records ----

    private struct ParameterValue
    {
        public float Float;
        public int Int;
        public bool Bool;
    }

    private struct Slot
    {
        public int State;
        public float Time;
        public float Previous;

        public Slot(int state, float time)
        {
            State = state;
            Time = time;
            Previous = time;
        }
    }

    private sealed class LayerRun
    {
        public Slot Current;
        public Slot Next;
        public bool InTransition;
        public bool FromSnapshot;
        public float Progress;
        public float Duration;
        public float Weight;
        public Vector3[] Values = Array.Empty<Vector3>();
        public Vector3[] Snapshot = Array.Empty<Vector3>();
    }

    private enum CallKind : byte
    {
        Enter,
        Exit,
    }

    private readonly record struct PendingCall(CallKind Kind, int Layer, int State, AnimatorStateInfo Info);
}
