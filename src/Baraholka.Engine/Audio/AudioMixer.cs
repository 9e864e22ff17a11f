namespace Baraholka.Engine.Audio;

/// Mixer groups with named float parameters in decibels. A group's level is one exposed
/// parameter, so switching a whole channel (music, effects, interface sounds) off is one
/// <see cref="SetFloat"/>; devices listen to <see cref="OnChanged"/> and re-level what plays.
public sealed class AudioMixer
{
    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal);
    private readonly List<AudioMixerGroup> _groups = [];

    public event Action? OnChanged;

    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// Adds a group whose level is the parameter <paramref name="volumeParameter"/>, starting at
    /// <paramref name="level"/> dB. A parameter shared by two groups moves both.
    public AudioMixerGroup AddGroup(string name, string volumeParameter, float level = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(volumeParameter);
        if (FindGroup(name) is { } existing)
            return existing;
        var group = new AudioMixerGroup(this, name, volumeParameter);
        _groups.Add(group);
        _parameters.TryAdd(volumeParameter, Clamp(level));
        return group;
    }

    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var group in _groups)
        {
            if (string.Equals(group.Name, name, StringComparison.Ordinal))
                return group;
        }

        return null;
    }

    /// Sets an exposed parameter (clamped to -80..20 dB); false when no group exposes it.
    public bool SetFloat(string name, float value)
    {
        if (!_parameters.ContainsKey(name))
            return false;
        _parameters[name] = Clamp(value);
        OnChanged?.Invoke();
        return true;
    }

    public bool TryGetFloat(string name, out float value) => _parameters.TryGetValue(name, out value);

    private static float Clamp(float level) => float.IsNaN(level) ? Decibels.Silence : Math.Clamp(level, Decibels.Silence, Decibels.Max);
}
