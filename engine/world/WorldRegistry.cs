/*
 * Keeps flat lists of the enabled world components and does their per-frame work. The Add and
 * Watch calls that need frame work go through EnsureHooks, which attaches the three hook methods
 * once per runtime. Each hook copies its live list into a scratch list and walks the copy, logging
 * an exception per item so that one failure does not stop the rest. Renderers and cameras carry
 * their own list position in registryIndex, where a negative value means not registered. The
 * sorted camera list is a cache, dropped whenever the cameras change and rebuilt on the next
 * request.
 */
using System.Runtime.CompilerServices;

namespace Zarvo;

/// <summary>
/// The live cameras, renderers, animators and particle systems, and the frame hooks that advance animators
/// (late update) and particles (before drawing). Everything is dropped when the runtime resets; the hooks are added
/// again on the new runtime when the first world component is enabled there.
/// </summary>
public static class WorldRegistry
{
    private static readonly List<Renderer> renderers = new();
    private static readonly List<Camera> cameras = new();
    private static readonly List<Animator> animators = new();
    private static readonly List<ParticleSystem> particles = new();
    private static readonly List<Renderer> watched = new();
    /// <summary>
    /// Null means stale; a change to the camera list or to a depth must clear it.
    /// </summary>
    private static List<Camera>? sortedCameras;
    // Copies walked by the frame hooks, kept so that a frame makes no garbage; a callback may change the live lists.
    private static readonly List<Animator> animatorsWalked = new();
    private static readonly List<ParticleSystem> particlesWalked = new();
    private static readonly List<Renderer> watchedWalked = new();
    private static Runtime? hookedRuntime;

    /// <summary>Hook order inside the late-update phase; the UI layout may run after.</summary>
    public const int AnimatorHookOrder = -100;

    /// <summary>
    /// The visibility check is hooked at this value plus one, so changing it moves both.
    /// </summary>
    public const int ParticleHookOrder = 0;

#pragma warning disable CA2255 // the loaders must be in place before the first resource request of any kind
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Initialize()
    {
        Packaged.RegisterLoader<Texture>(new PngTextureLoader());
        Packaged.RegisterLoader<Sprite>(new PngSpriteLoader());
        Packaged.RegisterLoader<SpriteSheet>(new PngSpriteSheetLoader());
        Runtime.Resetting += OnResetting;
    }

    private static void OnResetting()
    {
        renderers.Clear();
        cameras.Clear();
        animators.Clear();
        particles.Clear();
        watched.Clear();
        sortedCameras = null;
        hookedRuntime = null;
        Material.ResetDefaults();
        ParticleSystem.ResetDefaults();
    }

    /// <summary>Enabled renderers, in no particular order.</summary>
    public static IReadOnlyList<Renderer> Renderers => renderers;

    public static IReadOnlyList<ParticleSystem> ParticleSystems => particles;

    public static IReadOnlyList<Animator> Animators => animators;

    /// <summary>
    /// Cheap to call repeatedly: the runtime comparison keeps the hooks from being added twice,
    /// which would advance everything twice a frame.
    /// </summary>
    private static void EnsureHooks()
    {
        var rt = Runtime.Current;
        if (hookedRuntime == rt) return;
        hookedRuntime = rt;
        rt.AddHook(FramePhase.LateUpdate, UpdateAnimators, AnimatorHookOrder);
        rt.AddHook(FramePhase.PreRender, UpdateParticles, ParticleHookOrder);
        // One order later than the particles, so visibility is judged after they have advanced in
        // this frame.
        rt.AddHook(FramePhase.PreRender, CheckVisibility, ParticleHookOrder + 1);
    }

    private static void CheckVisibility()
    {
        if (watched.Count == 0) return;
        watchedWalked.Clear();
        watchedWalked.AddRange(watched);
        foreach (var r in watchedWalked)
        {
            if (r.IsDestroyed)
            {
                // Removing from the live list is possible here because the loop walks the copy.
                watched.Remove(r);
                continue;
            }
            try { r.CheckVisibility(); }
            catch (Exception ex) { Log.Exception(ex, $"visibility handler on '{r.Node.Name}'"); }
        }
        // Emptied at once so that the scratch list does not keep renderers alive between frames;
        // its capacity stays.
        watchedWalked.Clear();
    }

    internal static void Watch(Renderer r)
    {
        EnsureHooks();
        if (!watched.Contains(r)) watched.Add(r);
    }

    internal static void Unwatch(Renderer r) => watched.Remove(r);

    private static void UpdateAnimators()
    {
        if (animators.Count == 0) return;
        animatorsWalked.Clear();
        animatorsWalked.AddRange(animators);
        foreach (var a in animatorsWalked)
        {
            // Checked at the moment of use, since an earlier animator's callback may have disabled
            // this one while the copy still holds it.
            if (!a.IsActiveAndEnabled || a.UpdateMode == AnimatorUpdateMode.Manual) continue;
            try { a.Update(a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime); }
            catch (Exception ex) { Log.Exception(ex, $"animator on '{a.Node.Name}'"); }
        }
        animatorsWalked.Clear();
    }

    private static void UpdateParticles()
    {
        if (particles.Count == 0) return;
        particlesWalked.Clear();
        particlesWalked.AddRange(particles);
        foreach (var p in particlesWalked)
        {
            if (!p.IsActiveAndEnabled) continue;
            try { p.Advance(p.UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime); }
            catch (Exception ex) { Log.Exception(ex, $"particle system on '{p.Node.Name}'"); }
        }
        particlesWalked.Clear();
    }

    internal static void Add(Renderer r)
    {
        if (r.registryIndex >= 0) return;
        r.registryIndex = renderers.Count;
        renderers.Add(r);
        if (r is ParticleSystem p)
        {
            EnsureHooks();
            particles.Add(p);
        }
    }

    /// <summary>
    /// Removes without shifting the list: the last renderer moves into the gap and takes its index.
    /// Removing B from A, B, C, D leaves A, D, C, with D now at 1.
    /// </summary>
    internal static void Remove(Renderer r)
    {
        int i = r.registryIndex;
        if (i < 0) return;
        int last = renderers.Count - 1;
        // A reset empties the list but leaves the indices on the renderers, so the slot is
        // verified before anything is moved.
        if (i < renderers.Count && renderers[i] == r)
        {
            renderers[i] = renderers[last];
            renderers[i].registryIndex = i;
            renderers.RemoveAt(last);
        }
        // Must follow the swap: when the renderer is itself the last one, the swap writes its old
        // index back.
        r.registryIndex = -1;
        if (r is ParticleSystem p) particles.Remove(p);
    }

    internal static void Add(Camera c)
    {
        if (c.registryIndex >= 0) return;
        c.registryIndex = cameras.Count;
        cameras.Add(c);
        sortedCameras = null;
    }

    internal static void Remove(Camera c)
    {
        if (c.registryIndex < 0) return;
        cameras.Remove(c);
        // Unlike renderers, cameras keep their order, because depth ties and MainCamera depend on
        // it; those behind the gap therefore need new indices.
        for (int i = 0; i < cameras.Count; i++) cameras[i].registryIndex = i;
        c.registryIndex = -1;
        sortedCameras = null;
    }

    internal static void CamerasChanged() => sortedCameras = null;

    internal static void Add(Animator a)
    {
        EnsureHooks();
        if (!animators.Contains(a)) animators.Add(a);
    }

    internal static void Remove(Animator a) => animators.Remove(a);

    /// <summary>
    /// Lowest depth first: depths 1, 0, 1 give the second, first, then third camera. A change makes
    /// a new list, so one already handed out is not altered.
    /// </summary>
    internal static IReadOnlyList<Camera> SortedCameras()
    {
        // Stable: equal depths keep the order in which the cameras were enabled.
        return sortedCameras ??= cameras.OrderBy(c => c.Depth).ToList();
    }

    /// <summary>
    /// The first active camera with the tag in order of enabling, regardless of depth; null when
    /// there is none.
    /// </summary>
    internal static Camera? MainCamera()
    {
        foreach (var c in cameras)
            if (c.IsActiveAndEnabled && c.Node.Tag == Camera.MainCameraTag) return c;
        return null;
    }
}
