namespace Engine;

/// <summary>A mixer with exposed decibel parameters; each group is attenuated by one of them.</summary>
public sealed class AudioMixer
{
    private readonly Dictionary<string, float> parameters = new(StringComparer.Ordinal);

    public string name;
    public AudioMixer(string name) => this.name = name;

    /// <summary>A group whose volume follows the given exposed parameter.</summary>
    public AudioMixerGroup AddGroup(string groupName, string volumeParameter)
    {
        parameters.TryAdd(volumeParameter, 0);
        return new AudioMixerGroup(this, groupName, volumeParameter);
    }

    public bool SetFloat(string parameter, float decibels)
    {
        if (!parameters.ContainsKey(parameter)) return false;
        parameters[parameter] = decibels;
        return true;
    }

    public bool GetFloat(string parameter, out float decibels) => parameters.TryGetValue(parameter, out decibels);
}

public sealed class AudioMixerGroup
{
    public AudioMixer audioMixer { get; }
    public string name { get; }
    public string volumeParameter { get; }

    internal AudioMixerGroup(AudioMixer mixer, string name, string volumeParameter)
    {
        audioMixer = mixer;
        this.name = name;
        this.volumeParameter = volumeParameter;
    }

    public float LinearVolume => audioMixer.GetFloat(volumeParameter, out var db) ? MathF.Pow(10, db / 20f) : 1f;
}

/// <summary>The master volume of everything heard.</summary>
public static class AudioListener
{
    public static float volume { get; set; } = 1;
    public static bool pause { get; set; }
}
