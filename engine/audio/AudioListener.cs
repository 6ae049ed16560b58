namespace Zarvo.Audio;

/// <summary>The ears of the scene: 3D sounds fade with their distance from the listener enabled last.</summary>
public sealed class AudioListener : Behaviour
{
    private static float volume = 1f;

    static AudioListener() => Runtime.Resetting += () => volume = 1f;

    /// <summary>Master volume of everything, 0–1.</summary>
    public static float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The listener in use, or none (3D sounds then play at full volume).</summary>
    public static AudioListener? Current => AudioSystem.Listener;

    protected internal override void OnEnabled() => AudioSystem.AddListener(this);

    protected internal override void OnDisabled() => AudioSystem.RemoveListener(this);
}
