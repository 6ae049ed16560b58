using System.Runtime.CompilerServices;

namespace Zarvo.Audio;

/// <summary>
/// The sources that play, the listener and the device. Each frame every playing source is advanced by the real
/// (unscaled) frame time; the device, when the window host has one, mirrors them.
/// </summary>
public static class AudioSystem
{
    private static readonly List<AudioSource> playing = new();
    private static readonly HashSet<AudioSource> playingSet = new();
    private static readonly List<AudioListener> listeners = new();
    private static Runtime? hookedRuntime;
    private static IAudioDevice? device;

    public const int HookOrder = 200;

#pragma warning disable CA2255 // clips must load from the first resource request on
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Initialize()
    {
        Packaged.RegisterLoader<AudioClip>(new AudioClip.Loader());
        Runtime.Resetting += OnResetting;
    }

    /// <summary>What makes the sound; none headless. Replacing it stops what the old one played.</summary>
    public static IAudioDevice? Device
    {
        get => device;
        set
        {
            if (device == value) return;
            foreach (var s in playing.ToArray()) s.Stop();
            device = value;
        }
    }

    public static AudioListener? Listener => listeners.Count > 0 ? listeners[^1] : null;

    /// <summary>Sources with something playing, delayed or paused.</summary>
    public static int ActiveSources => playing.Count;

    internal static void Register(AudioSource source)
    {
        EnsureHook();
        if (playingSet.Add(source)) playing.Add(source);
    }

    internal static void Unregister(AudioSource source)
    {
        if (playingSet.Remove(source)) playing.Remove(source);
    }

    internal static void AddListener(AudioListener l)
    {
        listeners.Remove(l);
        listeners.Add(l);
    }

    internal static void RemoveListener(AudioListener l) => listeners.Remove(l);

    /// <summary>Advances every source by <paramref name="dt"/> real seconds (the frame hook calls this).</summary>
    public static void Update(float dt)
    {
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            if (i >= playing.Count) continue;
            var s = playing[i];
            bool keep;
            try { keep = EngineObject.IsAlive(s) && s.Advance(dt); }
            catch (Exception ex)
            {
                Log.Exception(ex, "audio source");
                keep = false;
            }
            if (!keep)
            {
                // A source destroyed before it ever woke gets no destroy callback, and one that threw stopped
                // mid-way: either would leave its device voices (open streams) behind.
                try { s.Stop(); }
                catch (Exception ex) { Log.Exception(ex, "audio source"); }
                playingSet.Remove(s);
                playing.RemoveAt(i);
            }
        }
        try { device?.Update(); }
        catch (Exception ex) { Log.Exception(ex, "audio device"); }
    }

    private static void EnsureHook()
    {
        var rt = Runtime.Current;
        if (hookedRuntime == rt) return;
        hookedRuntime = rt;
        rt.AddHook(FramePhase.Update, static () => Update(Time.UnscaledDeltaTime), HookOrder);
    }

    private static void OnResetting()
    {
        foreach (var s in playing.ToArray())
        {
            try { s.Stop(); }
            catch (Exception ex) { Log.Exception(ex, "audio reset"); }
        }
        playing.Clear();
        playingSet.Clear();
        listeners.Clear();
        hookedRuntime = null;
    }
}
