/*
 * Sends batches of pooled icons from a start point, through a scatter, into a target. Static state
 * carries everything, and Wake fills it from the configs, so Play refuses calls until a component
 * has woken. Play builds an Animation record with icons and scatter points, Tick moves them by
 * elapsed real time and invokes the callbacks on landing, and Cleanup returns icons to their
 * config's queue and the record to the spare stack. The remaining count links these steps: Tick
 * lowers it per landing, Stop sets it to 0, and Cleanup removes records that have reached 0.
 */
using System.Numerics;
using Zarvo;
using Zarvo.UI;

/// <summary>
/// Shows an amount moving between two places as a swarm of icons: they burst out around the start one after another,
/// then fly into the target, and each arrival can drive a step of the receiving counter. Runs in real seconds, so it
/// keeps playing while the game is paused.
/// </summary>
public class CounterAnimation : Behaviour
{
    public enum Type
    {
        Coins = 0,
    }

    [Serializable]
    public class Config
    {
        public Type type;
        public Image? icon;
        public ParticleSystem? particle;
        /// <summary>
        /// Scale runs from startScale to blastScale during the burst, then to targetScale during
        /// the flight.
        /// </summary>
        public float startScale;
        public float targetScale = 1f;
        public float blastScale = 1f;
        /// <summary>
        /// Seconds between the launches of neighbouring icons. With the defaults, the icon at index
        /// 3 starts at 0.15 s, ends its burst at 0.55 s and lands at 0.95 s.
        /// </summary>
        public float blastInterval = 0.05f;
        public float blastDuration = 0.4f;
        /// <summary>
        /// Distance per axis in screen pixels; _blastFactor turns it into the canvas's world units.
        /// </summary>
        public float blastRangeMin = 100f;
        public float blastRangeMax = 200f;
        public AnimationCurve blastCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        public float collectDuration = 0.4f;
        public AnimationCurve collectCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        public bool rotate;
        public float amountFactor = 1f;
        public int minAmount = 5;
        public int maxAmount = 20;
        [NotCopied] public Queue<Image> iconPool = new();
    }

    /// <summary>One running animation.</summary>
    public sealed class Animation
    {
        public int id;
        public Type type;
        public readonly List<Image> icons = new();
        /// <summary>
        /// Icons still to land. Equal to the icon count means none has landed; 0 marks the record
        /// for Cleanup.
        /// </summary>
        public int restAmount;
        public float startTime;
        public Vector3 startPosition;
        public Transform? toTrans;
        /// <summary>
        /// Refreshed while toTrans is alive, so icons in the air still have somewhere to land after
        /// it is destroyed.
        /// </summary>
        public Vector3 lastTarget;
        public readonly List<Vector3> blastPositions = new();
        public Action? callback;
        public Action<float>? stepCallback;
    }

    public Config[] configs = Array.Empty<Config>();

    private static int _id;
    private static Camera? _camera;
    private static float _blastFactor = 1f;
    private static Transform? _transform;
    private static List<Animation> _animations = new();
    private static Dictionary<Type, Config> _configByType = new();
    // Finished records are kept for the next animations, so a battle of digging makes no garbage.
    private static readonly Stack<Animation> spare = new();

    /// <summary>
    /// Static state outlives any one component, so it is emptied here; the id counter alone keeps
    /// counting.
    /// </summary>
    static CounterAnimation() => Runtime.Resetting += () =>
    {
        _camera = null;
        _blastFactor = 1f;
        _transform = null;
        _animations = new List<Animation>();
        _configByType = new Dictionary<Type, Config>();
        spare.Clear();
    };

    /// <summary>The id the next animation gets.</summary>
    public static int NextId => _id;

    public static IReadOnlyList<Animation> Animations => _animations;

    public static float BlastFactor => _blastFactor;

    protected override void Wake()
    {
        var canvas = GetComponentInParent<Canvas>();
        var root = canvas?.RootCanvas;
        _camera = root is { RenderMode: RenderMode.ScreenSpaceCamera } ? root.WorldCamera : null;
        // With no UI camera the canvas's world units are screen pixels.
        _blastFactor = _camera is null
            ? 1f
            : Vector3.Distance(_camera.ScreenToWorldPoint(Vector3.Zero), _camera.ScreenToWorldPoint(new Vector3(1f, 0f, 0f)));
        _transform = Transform;
        // A newly woken component starts with an empty list and a fresh type table; of two configs
        // with one type, the later is used.
        _animations = new List<Animation>();
        _configByType = new Dictionary<Type, Config>();
        foreach (var c in configs)
            if (c is not null) _configByType[c.type] = c;
    }

    protected override void OnDestroyed()
    {
        // Another component may have woken since and put its own transform here; that one must
        // stay.
        if (_transform == Transform) _transform = null;
    }

    // ---- playing

    public static int Play(Type type, int number, Transform trans, Action? callback, Action<float>? stepCallback)
        => Play(type, number, 0f, trans, null, callback, stepCallback);

    public static int Play(Type type, int number, float delay, Transform trans, Action? callback, Action<float>? stepCallback)
        => Play(type, number, delay, trans, null, callback, stepCallback);

    public static int Play(Type type, int number, Transform fromTrans, Transform? toTrans, Action? callback, Action<float>? stepCallback)
        => Play(type, number, 0f, fromTrans, toTrans, callback, stepCallback);

    /// <summary>Starts an animation and answers its id, or −1 for an amount of 0 or less.</summary>
    public static int Play(Type type, int number, float delay, Transform fromTrans, Transform? toTrans, Action? callback, Action<float>? stepCallback)
    {
        if (number <= 0) return -1;
        if (!_configByType.TryGetValue(type, out var config) || config.icon is null)
        {
            Log.Warning($"no counter animation is set up for {type}");
            return -1;
        }
        // Taken after the checks, so a refused call uses up no id and NextId stays equal to what
        // the next successful Play returns.
        int id = _id++;
        // Rounded up, then held between the limits: with the defaults, 3 gives 5 icons, 12 gives
        // 12 and 50 gives 20.
        int count = (int)MathF.Ceiling(config.amountFactor * number);
        if (count < config.minAmount) count = config.minAmount;
        else if (count > config.maxAmount) count = config.maxAmount;
        var anim = spare.Count > 0 ? spare.Pop() : new Animation();
        anim.id = id;
        anim.type = type;
        anim.startTime = Time.RealtimeSinceStartup + delay;
        var start = Place(fromTrans);
        anim.startPosition = start;
        anim.toTrans = toTrans ?? config.icon.Transform;
        anim.lastTarget = Place(anim.toTrans);
        anim.callback = callback;
        anim.stepCallback = stepCallback;
        var colour = config.icon.Color;
        for (int i = 0; i < count; i++)
        {
            // rx and ry choose only a side, mx and my the distance. With the default range both
            // axes move by at least 100 pixels, which leaves the area round the start empty: rx =
            // -0.3, mx = 150 and a factor of 0.01 put the icon 1.5 to the negative side in X.
            float rx = Rand.Cosmetic.Range(-1f, 1f);
            float mx = Rand.Cosmetic.Range(config.blastRangeMin, config.blastRangeMax);
            float ry = Rand.Cosmetic.Range(-1f, 1f);
            float my = Rand.Cosmetic.Range(config.blastRangeMin, config.blastRangeMax);
            var icon = GetIcon(type);
            var t = icon.Transform;
            t.Position = start;
            t.LocalScale = new Vector3(config.startScale);
            if (config.rotate) t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Rand.Cosmetic.Range(0f, 360f) * (MathF.PI / 180f));
            // Transparent but enabled until its launch, since Tick reads Enabled as "not landed
            // yet"; the burst fades it in.
            icon.Color = colour with { A = 0f };
            icon.Enabled = true;
            anim.icons.Add(icon);
            anim.blastPositions.Add(new Vector3(
                start.X + mx * Sign(rx) * _blastFactor,
                start.Y + my * Sign(ry) * _blastFactor,
                start.Z));
        }
        if (config.particle is { } particle && EngineObject.IsAlive(particle) && EngineObject.IsAlive(anim.toTrans))
            particle.Transform.Position = Place(anim.toTrans);
        anim.restAmount = count;
        _animations.Add(anim);
        return id;
    }

    /// <summary>
    /// Zero counts as positive, so a draw of exactly 0 still gives the axis an offset.
    /// </summary>
    private static float Sign(float r) => r >= 0f ? 1f : -1f;

    protected override void Tick()
    {
        float now = Time.RealtimeSinceStartup;
        var list = _animations;
        // Walked by index with the count read afresh, because a callback may call Play or Stop and
        // change the list under the loop; a foreach would throw.
        for (int a = 0; a < list.Count; a++)
        {
            var anim = list[a];
            if (!_configByType.TryGetValue(anim.type, out var config)) continue;
            int rest = anim.restAmount;
            int n = anim.icons.Count;
            if (n < 1 || config.icon is null) continue;
            var c = config.icon.Color;
            Vector3 target;
            if (anim.toTrans is { } to && EngineObject.IsAlive(to)) target = anim.lastTarget = Place(to);
            else target = anim.lastTarget;
            for (int k = 0; k < n; k++)
            {
                var icon = anim.icons[k];
                float t = now - (anim.startTime + config.blastInterval * k);
                // Icons launch in order: a later one cannot have launched yet. The other animations go on.
                if (t < 0f) break;
                var burstEnd = anim.blastPositions[k];
                var trans = icon.Transform;
                if (t < config.blastDuration)
                {
                    float b = Math.Clamp(config.blastCurve.Evaluate(t / config.blastDuration), 0f, 1f);
                    // Blends from the icon's present colour, not its starting one, so the steps
                    // compound: with a template alpha of 1, two frames at b = 0.5 take alpha from
                    // 0 to 0.5 and then to 0.75.
                    var cur = icon.Color;
                    icon.Color = new Color(cur.R + b * (c.R - cur.R), cur.G + b * (c.G - cur.G), cur.B + b * (c.B - cur.B), cur.A + b * (c.A - cur.A));
                    trans.Position = anim.startPosition + (burstEnd - anim.startPosition) * b;
                    trans.LocalScale = new Vector3(config.startScale + (config.blastScale - config.startScale) * b);
                }
                else if (t - config.blastDuration < config.collectDuration)
                {
                    float u = Math.Clamp(config.collectCurve.Evaluate((t - config.blastDuration) / config.collectDuration), 0f, 1f);
                    icon.Color = c;
                    trans.Position = burstEnd + (target - burstEnd) * u;
                    trans.LocalScale = new Vector3(config.blastScale + (config.targetScale - config.blastScale) * u);
                }
                else if (icon.Enabled)
                {
                    if (config.particle is { } particle && EngineObject.IsAlive(particle))
                    {
                        // Where this icon lands: the base's point on screen when ore is delivered, not its world position.
                        particle.Transform.Position = target;
                        particle.Play();
                    }
                    // rest equals n at the first landing, so the callback runs then, not when the
                    // last icon is in.
                    if (anim.callback is { } callback && rest == n)
                    {
                        callback();
                        // The callback may have stopped the animations: this record's icons are gone then.
                        if (anim.icons.Count != n) break;
                    }
                    rest--;
                    icon.Enabled = false;
                    // Stored before the step callback: if that calls Stop, its 0 must be what
                    // remains. The step value is the landed share, so 5 icons report 0.2, 0.4,
                    // 0.6, 0.8 and 1.
                    anim.restAmount = rest;
                    anim.stepCallback?.Invoke((float)(n - rest) / n);
                    if (anim.icons.Count != n) break;
                }
            }
        }
        Cleanup();
    }

    // ---- stopping

    public static void Stop(int id)
    {
        // Stopping invokes neither callback; icons still in the air are simply hidden and
        // recycled.
        foreach (var anim in _animations)
            if (anim.id == id) anim.restAmount = 0;
        Cleanup();
    }

    public static void Stop(Type type)
    {
        foreach (var anim in _animations)
            if (anim.type == type) anim.restAmount = 0;
        Cleanup();
    }

    public static void Stop()
    {
        foreach (var anim in _animations) anim.restAmount = 0;
        Cleanup();
    }

    /// <summary>Whether some animation has had none of its icons arrive yet.</summary>
    public static bool IsPlaying()
    {
        foreach (var anim in _animations)
            if (anim.restAmount == anim.icons.Count) return true;
        return false;
    }

    public static bool IsPlaying(Type type)
    {
        // Turns false for an animation at its first landing, even while its other icons are still
        // flying.
        foreach (var anim in _animations)
            if (anim.type == type && anim.restAmount == anim.icons.Count) return true;
        return false;
    }

    // ---- icons

    /// <summary>The type's oldest idle icon, or a new disabled copy of its template under this component.</summary>
    public static Image GetIcon(Type type)
    {
        var config = _configByType[type];
        // Icons destroyed while they lay in the queue are dropped here.
        while (config.iconPool.TryDequeue(out var idle))
            if (EngineObject.IsAlive(idle)) return idle;
        var template = config.icon ?? throw new InvalidOperationException($"the counter config of {type} has no icon");
        var icon = EngineObject.Clone(template);
        var rt = icon.RectTransform;
        if (_transform is not null) rt.SetParent(_transform, true);
        // Taken from the template's rectangle because the copy's anchors change next: with both at
        // one point, SizeDelta is the full size and not a difference from the parent's.
        var size = template.RectTransform.Rect.Size;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        icon.Node.SetActive(true);
        icon.RaycastTarget = false;
        icon.Enabled = false;
        return icon;
    }

    public static void RecycleIcon(Type type, Image icon)
    {
        // The Contains test keeps an icon from being queued twice, which would let two animations
        // move the same one.
        if (!_configByType.TryGetValue(type, out var config) || config.iconPool.Contains(icon)) return;
        config.iconPool.Enqueue(icon);
        if (EngineObject.IsAlive(icon)) icon.Enabled = false;
    }

    /// <summary>Every animation whose icons have all arrived (or were stopped) hands its icons back and leaves the list.</summary>
    public static void Cleanup()
    {
        var list = _animations;
        // Compacts in place and keeps the order: for A, B, C with B finished, A stays at 0, C
        // moves to 1 and the one slot left at the end is cut off.
        int keep = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var anim = list[i];
            if (anim.restAmount > 0)
            {
                list[keep++] = anim;
                continue;
            }
            foreach (var icon in anim.icons) RecycleIcon(anim.type, icon);
            // Tick compares this count with its own after a callback, so emptying the list is what
            // tells it the record was stopped.
            anim.icons.Clear();
            anim.blastPositions.Clear();
            // A spare record must not keep its last caller's delegates and transform alive.
            anim.callback = null;
            anim.stepCallback = null;
            anim.toTrans = null;
            spare.Push(anim);
        }
        list.RemoveRange(keep, list.Count - keep);
    }

    /// <summary>
    /// Where a transform is for the icons: a UI rectangle at its world position; anything else where the main camera
    /// shows it, taken into the UI camera's world (or, with no UI camera, the screen point itself).
    /// </summary>
    public static Vector3 Place(Transform t)
    {
        if (t is RectTransform rt) return rt.Position;
        var world = t.Position;
        if (Camera.Main is not { } main) return world;
        var screen = main.WorldToScreenPoint(world);
        return _camera is null ? new Vector3(screen.X, screen.Y, 0f) : _camera.ScreenToWorldPoint(screen);
    }
}
