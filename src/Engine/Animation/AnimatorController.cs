namespace Tamtiles.Engine;

// The m_ fields of these records are written by the content loader.
#pragma warning disable CS0649

public enum AnimatorParameterType
{
    FLOAT,
    INT,
    BOOL,
    /// <summary>A bool that a transition resets when it fires on it.</summary>
    TRIGGER,
}

/// <summary>How a layer above the base layer combines with the layers below it.</summary>
public enum AnimatorLayerBlending
{
    /// <summary>The parts this layer animates move toward this layer's pose by its weight.</summary>
    OVERRIDE,

    /// <summary>This layer's offsets, times its weight, are added on top.</summary>
    ADDITIVE,
}

public enum AnimatorConditionMode
{
    /// <summary>The bool or trigger is set.</summary>
    IF,

    /// <summary>The bool is clear.</summary>
    IF_NOT,

    /// <summary>The float or integer is above the threshold.</summary>
    GREATER,

    /// <summary>The float or integer is below the threshold.</summary>
    LESS,

    /// <summary>The integer equals the threshold.</summary>
    EQUALS,

    /// <summary>The integer differs from the threshold.</summary>
    NOT_EQUAL,
}

/// <summary>A parameter of a controller with its default value (the field that matches its type is read).</summary>
[SharedWhenCopied]
public sealed class AnimatorParameter
{
    private string m_Name = "";
    private AnimatorParameterType m_Type;
    private float m_Float;
    private int m_Int;
    private bool m_Bool;

    public string name => m_Name ?? "";

    public AnimatorParameterType type => m_Type;

    public float defaultFloat => m_Float;

    public int defaultInt => m_Int;

    public bool defaultBool => m_Bool;
}

/// <summary>One test of a transition.</summary>
[SharedWhenCopied]
public sealed class AnimatorCondition
{
    private string m_Parameter = "";
    private AnimatorConditionMode m_Mode;
    private float m_Threshold;

    public string parameter => m_Parameter ?? "";

    public AnimatorConditionMode mode => m_Mode;

    public float threshold => m_Threshold;
}

/// <summary>
/// A transition to another state of the same layer. It fires when every condition holds and, with an exit time, once the
/// source state's normalised time passes <c>m_ExitTime</c> (every loop for a looping state and an exit time below 1).
/// </summary>
[SharedWhenCopied]
public sealed class AnimatorTransition
{
    private string m_To = "";
    private AnimatorCondition[] m_Conditions = Array.Empty<AnimatorCondition>();
    private bool m_HasExitTime;
    private float m_ExitTime = 1f;
    private float m_Duration = 0.25f;
    private float m_Offset;
    private bool m_CanTransitionToSelf;

    public string to => m_To ?? "";

    public IReadOnlyList<AnimatorCondition> conditions => m_Conditions ?? Array.Empty<AnimatorCondition>();

    public bool hasExitTime => m_HasExitTime;

    public float exitTime => m_ExitTime;

    /// <summary>Cross-fade seconds; 0 switches at once.</summary>
    public float duration => m_Duration;

    /// <summary>Normalised time the target state starts at.</summary>
    public float offset => m_Offset;

    /// <summary>Only for any-state transitions: whether it may fire while its target is already playing.</summary>
    public bool canTransitionToSelf => m_CanTransitionToSelf;
}

/// <summary>One clip of a 1D blend and the parameter value at which it plays alone.</summary>
[SharedWhenCopied]
public sealed class AnimatorBlendMotion
{
    private float m_Threshold;
    private string m_Clip = "";

    public float threshold => m_Threshold;

    public string clip => m_Clip ?? "";
}

/// <summary>A 1D blend: a float parameter picks a mix of the two clips whose thresholds surround it.</summary>
[SharedWhenCopied]
public sealed class AnimatorBlend
{
    private string m_Parameter = "";
    private AnimatorBlendMotion[] m_Motions = Array.Empty<AnimatorBlendMotion>();

    public string parameter => m_Parameter ?? "";

    public IReadOnlyList<AnimatorBlendMotion> motions => m_Motions ?? Array.Empty<AnimatorBlendMotion>();
}

/// <summary>
/// A named state of a layer. It plays a clip (<c>m_Clip</c>: a clip name of the controller, or the content path of an
/// <see cref="AnimationClipAsset"/>), a 1D blend, or nothing (an empty state lasts one second and holds the authored pose).
/// </summary>
[SharedWhenCopied]
public sealed class AnimatorState
{
    private string m_Name = "";
    private string m_Tag = "";
    private float m_Speed = 1f;
    private bool m_Loop;
    private string m_Clip = "";
    private AnimatorBlend? m_Blend;
    private AnimatorTransition[] m_Transitions = Array.Empty<AnimatorTransition>();
    private StateBehaviour[] m_Behaviours = Array.Empty<StateBehaviour>();

    public string name => m_Name ?? "";

    public string tag => m_Tag ?? "";

    public float speed => m_Speed;

    public bool loop => m_Loop;

    public string clip => m_Clip ?? "";

    public AnimatorBlend? blend => m_Blend;

    public IReadOnlyList<AnimatorTransition> transitions => m_Transitions ?? Array.Empty<AnimatorTransition>();

    /// <summary>The behaviours as loaded; each animator works on its own copies.</summary>
    public IReadOnlyList<StateBehaviour> behaviours => m_Behaviours ?? Array.Empty<StateBehaviour>();
}

/// <summary>A layer: its states, the state it starts in, transitions from any state, and how it blends over the layers below.</summary>
[SharedWhenCopied]
public sealed class AnimatorLayer
{
    private string m_Name = "";
    private float m_Weight = 1f;
    private AnimatorLayerBlending m_Blending;
    private string m_DefaultState = "";
    private AnimatorState[] m_States = Array.Empty<AnimatorState>();
    private AnimatorTransition[] m_AnyState = Array.Empty<AnimatorTransition>();

    public string name => m_Name ?? "";

    /// <summary>The starting weight (the base layer always counts fully).</summary>
    public float weight => m_Weight;

    public AnimatorLayerBlending blending => m_Blending;

    /// <summary>The state the layer starts in; empty for the first state.</summary>
    public string defaultState => m_DefaultState ?? "";

    public IReadOnlyList<AnimatorState> states => m_States ?? Array.Empty<AnimatorState>();

    public IReadOnlyList<AnimatorTransition> anyState => m_AnyState ?? Array.Empty<AnimatorTransition>();
}

/// <summary>
/// An animation state machine shared by every animator that plays it: parameters, layers of named states, transitions
/// and procedural clips. Loaded from JSON (see the Animation README for the format); the run-time state of each
/// animator lives on the <see cref="Animator"/>, so one controller serves many characters.
/// </summary>
public sealed class AnimatorController : Asset
{
    /// <summary>
    /// A controller this one builds on: its parameters, layers and clips come first, and this controller's own
    /// are added after them; one of its own with the name of the base's replaces that one.
    /// </summary>
    private AnimatorController? m_Base;
    private AnimatorParameter[] m_Parameters = Array.Empty<AnimatorParameter>();
    private AnimatorLayer[] m_Layers = Array.Empty<AnimatorLayer>();
    private AnimationClip[] m_Clips = Array.Empty<AnimationClip>();

    // With a base: the base's and the own, as the controller plays them.
    private AnimatorParameter[]? _parameters;
    private AnimatorLayer[]? _layers;
    private AnimationClip[]? _clips;

    public IReadOnlyList<AnimatorParameter> parameters => _parameters ?? m_Parameters ?? Array.Empty<AnimatorParameter>();

    public IReadOnlyList<AnimatorLayer> layers => _layers ?? m_Layers ?? Array.Empty<AnimatorLayer>();

    public IReadOnlyList<AnimationClip> clips => _clips ?? m_Clips ?? Array.Empty<AnimationClip>();

    internal CompiledController Compiled { get; private set; } = CompiledController.Empty;

    protected internal override void OnLoaded()
    {
        if (m_Base is not null)
        {
            var seen = new HashSet<AnimatorController>(ReferenceEqualityComparer.Instance) { this };
            bool loops = false;
            for (var b = m_Base; b is not null; b = b.m_Base)
                if (!seen.Add(b)) { loops = true; break; }
            if (loops) Log.Error($"{Path}: field 'm_Base': the chain of bases leads back to itself; the base is left out.", this);
            else
            {
                _parameters = Merge(m_Base.parameters, m_Parameters, p => p?.name);
                _layers = Merge(m_Base.layers, m_Layers, l => l?.name);
                _clips = Merge(m_Base.clips, m_Clips, c => c?.name);
            }
        }
        Compiled = ControllerCompiler.Compile(this, _parameters ?? m_Parameters, _layers ?? m_Layers, _clips ?? m_Clips);
    }

    // The base's entries in their order, each replaced by an own one of the same name, then the other own ones.
    private static T[] Merge<T>(IReadOnlyList<T> inherited, T[]? own, Func<T?, string?> name) where T : class
    {
        own ??= Array.Empty<T>();
        var result = new List<T>(inherited.Count + own.Length);
        var mine = own.Where(o => !string.IsNullOrEmpty(name(o))).GroupBy(o => name(o)!, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
        var used = new HashSet<T>(ReferenceEqualityComparer.Instance);
        foreach (var b in inherited)
        {
            if (name(b) is { Length: > 0 } n && mine.TryGetValue(n, out var replacement))
            {
                result.Add(replacement);
                used.Add(replacement);
            }
            else result.Add(b);
        }
        foreach (var o in own)
            if (o is not null && !used.Contains(o)) result.Add(o);
        return result.ToArray();
    }

    /// <summary>The index of a layer by name, or −1.</summary>
    public int GetLayerIndex(string layerName) => Compiled.FindLayer(layerName);

    /// <summary>Whether a layer has a state of that name (or full path "Layer.State").</summary>
    public bool HasState(int layer, string stateName) =>
        (uint)layer < (uint)Compiled.Layers.Length && Compiled.Layers[layer].FindState(Animator.StringToHash(stateName)) >= 0;

    public bool HasParameter(string parameterName, AnimatorParameterType type) =>
        Compiled.ParameterIndex.TryGetValue(Animator.StringToHash(parameterName), out int i) && Compiled.Parameters[i].Type == type;
}
