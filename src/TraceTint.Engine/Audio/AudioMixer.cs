namespace TraceTint.Engine;

/// <summary>
/// Groups that sources play through, in a tree under "Master", each with an exposed volume
/// parameter in decibels. A source's gain is its own volume times the linear gain of its group
/// and of every group above it. −80 dB and below is silence; 0 dB is full level.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>The quietest level: at or below it a group is silent.</summary>
    public const float SilenceDb = -80f;

    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer") => this.name = name;

    public string name { get; }

    /// <summary>Raised whenever a parameter changes (the audio system re-sends gains then).</summary>
    public int Version { get; private set; }

    public IReadOnlyList<AudioMixerGroup> groups => _groups;

    /// <summary>The game's mixer: "Master" with "Master/Music" and "Master/Effect", exposing "MasterVolume", "MusicVolume" and "EffectVolume" at 0 dB.</summary>
    public static AudioMixer CreateDefault()
    {
        var m = new AudioMixer("AudioMixer");
        var master = m.AddGroup("Master", null, "MasterVolume");
        m.AddGroup("Music", master, "MusicVolume");
        m.AddGroup("Effect", master, "EffectVolume");
        return m;
    }

    /// <summary>Adds a group under <paramref name="parent"/> whose volume is the exposed parameter <paramref name="volumeParameter"/> (0 dB to start).</summary>
    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup? parent, string? volumeParameter)
    {
        if (parent is not null && parent.audioMixer != this) throw new ArgumentException("the parent group belongs to another mixer", nameof(parent));
        var g = new AudioMixerGroup(this, groupName, parent, volumeParameter);
        _groups.Add(g);
        if (volumeParameter is not null) _parameters.TryAdd(volumeParameter, 0f);
        return g;
    }

    /// <summary>Groups whose path ("Master/Music") matches <paramref name="path"/> exactly, or else ends with it, in creation order.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string path)
    {
        var exact = _groups.Where(g => g.path == path).ToArray();
        return exact.Length > 0 ? exact : _groups.Where(g => g.path.EndsWith("/" + path, StringComparison.Ordinal) || g.name == path).ToArray();
    }

    /// <summary>Sets an exposed parameter (decibels for volumes); false, and logged, when the mixer has no such parameter or the value is not a number.</summary>
    public bool SetFloat(string parameter, float value)
    {
        if (!_parameters.TryGetValue(parameter, out var stored))
        {
            Log.Warning($"{nameof(AudioMixer)} '{name}': no exposed parameter '{parameter}'");
            return false;
        }
        if (float.IsNaN(value))
        {
            Log.Warning($"{nameof(AudioMixer)} '{name}': '{parameter}' cannot be set to NaN; kept");
            return false;
        }
        if (stored != value)
        {
            _parameters[parameter] = value;
            Version++;
        }
        return true;
    }

    public bool GetFloat(string parameter, out float value) => _parameters.TryGetValue(parameter, out value);

    /// <summary>10^(dB/20), and 0 at or below −80 dB.</summary>
    public static float DbToLinear(float db) => db <= SilenceDb || float.IsNaN(db) ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>20·log10(gain), and −80 dB for silence.</summary>
    public static float LinearToDb(float gain) => gain <= 0.0001f ? SilenceDb : MathF.Max(SilenceDb, 20f * MathF.Log10(gain));

    internal float ParameterGain(string? parameter) => parameter is not null && _parameters.TryGetValue(parameter, out var db) ? DbToLinear(db) : 1f;
}

/// <summary>One group of a mixer; see <see cref="AudioMixer"/>.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, string? volumeParameter)
    {
        audioMixer = mixer;
        this.name = name;
        this.parent = parent;
        this.volumeParameter = volumeParameter;
        path = parent is null ? name : parent.path + "/" + name;
    }

    public AudioMixer audioMixer { get; }
    public string name { get; }
    public AudioMixerGroup? parent { get; }
    public string path { get; }
    public string? volumeParameter { get; }

    /// <summary>The linear gain of this group and every group above it.</summary>
    public float EffectiveGain
    {
        get
        {
            var g = 1f;
            for (var x = this; x is not null; x = x.parent) g *= audioMixer.ParameterGain(x.volumeParameter);
            return g;
        }
    }

    public override string ToString() => path;
}
