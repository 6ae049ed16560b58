namespace Zarvo.Audio;

/// <summary>A bus that sources play through: its volume and mute apply to all of them, and to the groups under it.</summary>
public sealed class AudioMixerGroup
{
    private float volume = 1f;

    public AudioMixerGroup(string name, AudioMixerGroup? parent = null)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        for (var g = parent; g is not null; g = g.Parent)
            if (g == this) throw new ArgumentException("a mixer group cannot be its own parent", nameof(parent));
        Parent = parent;
    }

    public string Name { get; }

    public AudioMixerGroup? Parent { get; }

    /// <summary>Linear volume, 0–1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Mute { get; set; }

    /// <summary>The volume with every parent group's applied.</summary>
    public float EffectiveVolume
    {
        get
        {
            float v = 1f;
            for (var g = this; g is not null; g = g.Parent) v *= g.Mute ? 0f : g.volume;
            return v;
        }
    }

    public override string ToString() => Name;
}
