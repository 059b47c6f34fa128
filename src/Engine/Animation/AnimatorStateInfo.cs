namespace Tamtiles.Engine;

/// <summary>
/// What a layer of an animator is playing: a snapshot taken when it is asked for. The default value (no state)
/// matches no name and no tag.
/// </summary>
public readonly struct AnimatorStateInfo
{
    private readonly bool _valid;
    private readonly string? _name;

    internal AnimatorStateInfo(string name, int fullPathHash, int shortNameHash, int tagHash, float normalizedTime, float length, float speed, bool loop)
    {
        _valid = true;
        _name = name;
        this.fullPathHash = fullPathHash;
        this.shortNameHash = shortNameHash;
        this.tagHash = tagHash;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.loop = loop;
    }

    /// <summary>The state's name, or empty when there is no state.</summary>
    public string name => _name ?? "";

    /// <summary>Hash of "Layer.State".</summary>
    public int fullPathHash { get; }

    /// <summary>Hash of the state's name.</summary>
    public int shortNameHash { get; }

    public int tagHash { get; }

    /// <summary>Passes through the state: 1 means it has played once; it keeps counting past 1 (a non-looping state holds its last pose).</summary>
    public float normalizedTime { get; }

    /// <summary>Seconds of one pass at speed 1 (a blend's length follows its weights).</summary>
    public float length { get; }

    /// <summary>The state's own speed factor.</summary>
    public float speed { get; }

    public bool loop { get; }

    /// <summary>True for an actual state (the next state of a layer that is not in a transition is not one).</summary>
    public bool isValid => _valid;

    /// <summary>Whether this is the state of that name, or of that full path "Layer.State".</summary>
    public bool IsName(string name)
    {
        if (!_valid) return false;
        int h = Animator.StringToHash(name);
        return h == shortNameHash || h == fullPathHash;
    }

    public bool IsTag(string tag) => _valid && Animator.StringToHash(tag) == tagHash;

    public override string ToString() => _valid ? $"{name} @ {normalizedTime:0.###}" : "(no state)";
}
