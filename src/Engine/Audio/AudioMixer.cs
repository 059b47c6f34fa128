namespace Tamtiles.Engine;

/// <summary>
/// One group of a mixer: a named bus with a volume and a pitch that every source routed to it (and to the
/// groups below it) is multiplied by. Content refers to a group as <c>"MIXER PATH#GROUP NAME"</c>, for example
/// <c>"sounds/mixer.json#Voice"</c>.
/// </summary>
public sealed class AudioMixerGroup : Asset
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _scale = 1f;
    private float _send = -1f;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        audioMixer = mixer;
        Name = name;
        this.parent = parent;
        Path = mixer.Path.Length > 0 ? mixer.Path + "#" + name : "";
        World = mixer.World;
    }

    public AudioMixer audioMixer { get; }

    /// <summary>The group this one feeds, or null for a top group (the master).</summary>
    public AudioMixerGroup? parent { get; }

    /// <summary>The group's own gain, 0 or more (1 leaves the level as it is).</summary>
    public float volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? MathF.Max(0f, value) : _volume;
    }

    /// <summary>
    /// A factor on the group's volume that the player sets (a volume setting), 0 or more: it scales the level
    /// the mix gives the group instead of replacing it.
    /// </summary>
    public float volumeScale
    {
        get => _scale;
        set => _scale = float.IsFinite(value) ? MathF.Max(0f, value) : _scale;
    }

    /// <summary>The group's own playback-rate factor, 0 or more (1 is normal speed).</summary>
    public float pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? MathF.Max(0f, value) : _pitch;
    }

    /// <summary>
    /// The share of the group's sound sent to its mixer's reverb (0 to 1); a negative value sends as the group
    /// above it does (a top group then sends nothing).
    /// </summary>
    public float send
    {
        get => _send;
        set => _send = float.IsFinite(value) ? MathF.Min(1f, value) : _send;
    }

    /// <summary>The send that applies: the group's own, or the nearest group above it that sets one.</summary>
    public float effectiveSend
    {
        get
        {
            for (var g = this; g is not null; g = g.parent)
                if (g._send >= 0f) return g._send;
            return 0f;
        }
    }

    /// <summary>The volume times the volumes of every group above it (each with its volume scale).</summary>
    public float effectiveVolume
    {
        get
        {
            float v = _volume * _scale;
            for (var g = parent; g is not null; g = g.parent) v *= g._volume * g._scale;
            return v;
        }
    }

    /// <summary>The pitch times the pitches of every group above it.</summary>
    public float effectivePitch
    {
        get
        {
            float p = _pitch;
            for (var g = parent; g is not null; g = g.parent) p *= g._pitch;
            return p;
        }
    }

    /// <summary>"Master/Music/Stingers": the names from the top group down to this one.</summary>
    public string path { get; internal set; } = "";
}

/// <summary>What an exposed mixer parameter drives on its groups.</summary>
public enum AudioMixerProperty
{
    VOLUME,
    PITCH,
    /// <summary>The groups' <see cref="AudioMixerGroup.volumeScale"/>: a player's volume setting.</summary>
    VOLUME_SCALE,
}

/// <summary>A group as content describes it.</summary>
public sealed class AudioMixerGroupSettings
{
    public string m_Name = "";
    /// <summary>The name of the group this one feeds; empty for a top group. It must be listed earlier.</summary>
    public string m_Parent = "";
    public float m_Volume = 1f;
    public float m_Pitch = 1f;
    /// <summary>Share sent to the mixer's reverb, 0 to 1; negative (the default) sends as the parent group does.</summary>
    public float m_Send = -1f;
}

/// <summary>A float that code sets by name and that drives a property of one or more groups.</summary>
public sealed class AudioMixerParameterSettings
{
    public string m_Name = "";
    public AudioMixerProperty m_Property = AudioMixerProperty.VOLUME;
    /// <summary>Names of the groups it drives.</summary>
    public string[] m_Groups = Array.Empty<string>();
}

/// <summary>
/// A tree of mixer groups with exposed parameters. Sources route their output to a group; a group's
/// volume and pitch multiply down the tree; code reaches group properties through named parameters
/// (<see cref="SetFloat"/>, <see cref="GetFloat"/>).
/// </summary>
/// <example>
/// <code>
/// { "type": "AudioMixer",
///   "m_Groups": [ { "m_Name": "Master" }, { "m_Name": "Music", "m_Parent": "Master", "m_Volume": 0.8 } ],
///   "m_Parameters": [ { "m_Name": "MusicVolume", "m_Property": "VOLUME", "m_Groups": ["Music"] } ] }
/// </code>
/// </example>
public sealed class AudioMixer : Asset
{
    public AudioMixerGroupSettings[] m_Groups = Array.Empty<AudioMixerGroupSettings>();
    public AudioMixerParameterSettings[] m_Parameters = Array.Empty<AudioMixerParameterSettings>();
    /// <summary>The reverb the groups' sends share; none: the groups send nothing.</summary>
    public AudioReverbSettings? m_Reverb;

    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, Parameter> _parameters = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private bool _built;

    private sealed class Parameter(AudioMixerProperty property, AudioMixerGroup[] groups)
    {
        public readonly AudioMixerProperty Property = property;
        public readonly AudioMixerGroup[] Groups = groups;
    }

    /// <summary>Every group, parents before their children, in content order.</summary>
    public IReadOnlyList<AudioMixerGroup> groups
    {
        get
        {
            Build();
            return _groups;
        }
    }

    /// <summary>The first top group (conventionally "Master"), or null for a mixer without groups.</summary>
    public AudioMixerGroup? master
    {
        get
        {
            Build();
            foreach (var g in _groups)
                if (g.parent is null) return g;
            return null;
        }
    }

    protected internal override void OnLoaded() => Build();

    /// <summary>The group of a name (compared exactly), or null.</summary>
    public AudioMixerGroup? FindGroup(string name)
    {
        Build();
        foreach (var g in _groups)
            if (string.Equals(g.Name, name, StringComparison.Ordinal)) return g;
        return null;
    }

    /// <summary>
    /// Groups whose path ("Master/Music") contains <paramref name="subPath"/>, ignoring case, in tree order.
    /// "Music" finds "Master/Music" and the groups below it.
    /// </summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        Build();
        if (string.IsNullOrEmpty(subPath)) return _groups.ToArray();
        return _groups.Where(g => g.path.Contains(subPath, StringComparison.OrdinalIgnoreCase)).ToArray();
    }

    /// <summary>Sets an exposed parameter; false (with one warning per name) when the mixer has no such parameter.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!TryParameter(name, out var p)) return false;
        if (!float.IsFinite(value))
        {
            Warn(name, $"Mixer parameter '{name}' cannot be set to {value}; it keeps its value.");
            return false;
        }
        foreach (var g in p.Groups)
        {
            switch (p.Property)
            {
                case AudioMixerProperty.PITCH: g.pitch = value; break;
                case AudioMixerProperty.VOLUME_SCALE: g.volumeScale = value; break;
                default: g.volume = value; break;
            }
        }
        return true;
    }

    /// <summary>Reads an exposed parameter; false (with one warning per name) when the mixer has no such parameter.</summary>
    public bool GetFloat(string name, out float value)
    {
        value = 0f;
        if (!TryParameter(name, out var p)) return false;
        if (p.Groups.Length > 0)
            value = p.Property switch
            {
                AudioMixerProperty.PITCH => p.Groups[0].pitch,
                AudioMixerProperty.VOLUME_SCALE => p.Groups[0].volumeScale,
                _ => p.Groups[0].volume,
            };
        return true;
    }

    private bool TryParameter(string name, out Parameter parameter)
    {
        Build();
        if (name is not null && _parameters.TryGetValue(name, out parameter!)) return true;
        parameter = null!;
        Warn(name ?? "", $"Mixer {Describe(this)} has no exposed parameter '{name}'.");
        return false;
    }

    private void Warn(string key, string message)
    {
        if (_warned.Add(key)) World?.Log.Warning(message, this);
    }

    private void Error(string message) => World?.Log.Error($"{(Path.Length > 0 ? Path : Name)}: {message}", this);

    private void Build()
    {
        if (_built) return;
        _built = true;
        foreach (var s in m_Groups)
        {
            if (s is null) continue;
            if (string.IsNullOrWhiteSpace(s.m_Name))
            {
                Error("a mixer group needs a name; it is skipped.");
                continue;
            }
            if (FindGroup(s.m_Name) is not null)
            {
                Error($"the group name '{s.m_Name}' is used twice; the second is skipped.");
                continue;
            }
            AudioMixerGroup? parent = null;
            if (!string.IsNullOrEmpty(s.m_Parent))
            {
                parent = FindGroup(s.m_Parent);
                if (parent is null) Error($"group '{s.m_Name}': the parent '{s.m_Parent}' is not listed before it; the group becomes a top group.");
            }
            var group = new AudioMixerGroup(this, s.m_Name, parent) { volume = s.m_Volume, pitch = s.m_Pitch, send = s.m_Send };
            group.path = parent is null ? s.m_Name : parent.path + "/" + s.m_Name;
            _groups.Add(group);
        }
        foreach (var p in m_Parameters)
        {
            if (p is null) continue;
            if (string.IsNullOrWhiteSpace(p.m_Name))
            {
                Error("an exposed parameter needs a name; it is skipped.");
                continue;
            }
            if (_parameters.ContainsKey(p.m_Name))
            {
                Error($"the parameter name '{p.m_Name}' is used twice; the second is skipped.");
                continue;
            }
            var targets = new List<AudioMixerGroup>();
            foreach (var name in p.m_Groups ?? Array.Empty<string>())
            {
                var g = FindGroup(name);
                if (g is null) Error($"parameter '{p.m_Name}': no group is called '{name}'.");
                else targets.Add(g);
            }
            _parameters[p.m_Name] = new Parameter(p.m_Property, targets.ToArray());
        }
    }
}
