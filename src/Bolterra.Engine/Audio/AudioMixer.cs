namespace Bolterra.Engine.Audio;

/// <summary>A bus of a mixer: every source routed here, and every child group, is summed and then scaled by the
/// group's volume before going on to its parent.</summary>
public sealed class AudioMixerGroup
{
    float _volumeDb;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }

    /// <summary>The group's fader in decibels; at or below <see cref="AudioMixer.SilenceDb"/> the group is silent.</summary>
    public float VolumeDb
    {
        get => _volumeDb;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentException("A volume must be a number.", nameof(value));
            _volumeDb = Math.Clamp(value, AudioMixer.SilenceDb, AudioMixer.MaxDb);
        }
    }

    /// <summary>The fader as a linear factor (0 when silent).</summary>
    public float LinearGain => AudioMixer.DbToLinear(_volumeDb);

    public override string ToString() => $"{Mixer.Name}/{Name}";
}

/// <summary>A mixer asset: a tree of groups under one master, and named parameters (in decibels) exposed to code,
/// each bound to the fader of one group and carrying a default.</summary>
public sealed class AudioMixer
{
    /// <summary>The quietest fader setting; it means silence.</summary>
    public const float SilenceDb = -80f;
    public const float MaxDb = 20f;

    readonly List<AudioMixerGroup> _groups = new();
    readonly Dictionary<string, (AudioMixerGroup Group, float Default)> _exposed = new(StringComparer.Ordinal);

    public AudioMixer(string name, string masterName = "Master")
    {
        Name = name ?? "";
        Master = new AudioMixerGroup(this, masterName, null);
        _groups.Add(Master);
    }

    public string Name { get; }
    public AudioMixerGroup Master { get; }
    /// <summary>Every group, parents before their children.</summary>
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;
    public IEnumerable<string> ExposedParameters => _exposed.Keys;

    /// <summary>Adds a group under <paramref name="parent"/> (the master when null).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A group needs a name.", nameof(name));
        parent ??= Master;
        if (parent.Mixer != this) throw new ArgumentException("The parent group belongs to another mixer.", nameof(parent));
        var g = new AudioMixerGroup(this, name, parent);
        _groups.Add(g);
        return g;
    }

    /// <summary>Exposes the fader of <paramref name="group"/> as a parameter, set to its default now.</summary>
    public void Expose(string parameter, AudioMixerGroup group, float defaultDb = 0f)
    {
        if (string.IsNullOrEmpty(parameter)) throw new ArgumentException("A parameter needs a name.", nameof(parameter));
        if (group.Mixer != this) throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        _exposed[parameter] = (group, defaultDb);
        group.VolumeDb = defaultDb;
    }

    /// <summary>Every group whose name starts with <paramref name="subPath"/> (all groups for an empty one), in tree order.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        subPath ??= "";
        return _groups.Where(g => g.Name.StartsWith(subPath, StringComparison.Ordinal)).ToArray();
    }

    /// <summary>Sets an exposed parameter in decibels; false when there is no such parameter.</summary>
    public bool SetFloat(string parameter, float valueDb)
    {
        if (parameter == null || !_exposed.TryGetValue(parameter, out var p)) return false;
        if (float.IsNaN(valueDb)) return false;
        p.Group.VolumeDb = valueDb;
        return true;
    }

    public bool GetFloat(string parameter, out float valueDb)
    {
        if (parameter != null && _exposed.TryGetValue(parameter, out var p)) { valueDb = p.Group.VolumeDb; return true; }
        valueDb = 0;
        return false;
    }

    /// <summary>Returns an exposed parameter to its default; false when there is no such parameter.</summary>
    public bool ClearFloat(string parameter)
    {
        if (parameter == null || !_exposed.TryGetValue(parameter, out var p)) return false;
        p.Group.VolumeDb = p.Default;
        return true;
    }

    public bool TryGetDefault(string parameter, out float defaultDb)
    {
        if (parameter != null && _exposed.TryGetValue(parameter, out var p)) { defaultDb = p.Default; return true; }
        defaultDb = 0;
        return false;
    }

    public static float DbToLinear(float db) => db <= SilenceDb ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>A level as decibels, floored at <see cref="SilenceDb"/>.</summary>
    public static float LinearToDb(float linear) => linear <= 1e-4f ? SilenceDb : Math.Max(SilenceDb, 20f * MathF.Log10(linear));

    /// <summary>The usual game mixer: Master with FX, AMBIENCE and MUSIC under it, and the parameters
    /// "VolumeMaster", "VolumeFx", "VolumeMusic" on Master, FX and MUSIC, all defaulting to 0 dB.</summary>
    public static AudioMixer CreateStandard(string name = "AudioMixer")
    {
        var m = new AudioMixer(name);
        var fx = m.AddGroup("FX");
        m.AddGroup("AMBIENCE");
        var music = m.AddGroup("MUSIC");
        m.Expose("VolumeMaster", m.Master, 0f);
        m.Expose("VolumeFx", fx, 0f);
        m.Expose("VolumeMusic", music, 0f);
        return m;
    }

    public override string ToString() => Name;
}
