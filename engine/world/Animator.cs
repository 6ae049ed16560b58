/*
 * Animates a node by stepping a state machine and writing the current state's tracks onto the node
 * and its descendants. Update is the main path: it loads parameters, captures the nodes' original
 * values, moves the state's time on, follows at most one transition and applies the pose, while
 * Play jumps into a state and applies it directly. The controller holds only shared data;
 * parameter values, the current state, its time and the bindings belong to each animator.
 * Originals must be captured before the first pose is written and restored before they are
 * forgotten, because scale, rotation and offset tracks are computed from them.
 */
using System.Numerics;

namespace Zarvo;

public enum AnimatorUpdateMode
{
    /// <summary>Advanced by the engine each frame with scaled time.</summary>
    Normal,
    /// <summary>Advanced by the engine each frame with real time (runs while the game is paused).</summary>
    UnscaledTime,
    /// <summary>Never advanced by the engine; the owner calls <see cref="Animator.Update"/>.</summary>
    Manual,
}

/// <summary>Where an animator's current state stands.</summary>
public readonly record struct AnimatorStateInfo(string Name, int ShortNameHash, int FullPathHash, float NormalizedTime, float Length, bool Loop, float Speed)
{
    /// <summary>
    /// Accepts the bare name or the full path, so both "Run" and "Base Layer.Run" match a state
    /// named Run.
    /// </summary>
    public bool IsName(string name) => Animator.StringToHash(name) == ShortNameHash || Animator.StringToHash(name) == FullPathHash;
}

/// <summary>
/// Runs a controller's state machine on its node: parameters addressed by hashed names, transitions checked after
/// each advance, and the current state's tracks applied to the node and its descendants. One layer (index 0).
/// The engine advances enabled animators in the late-update phase; <see cref="Update"/> can also be called by hand.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// Prefix of the text each state hashes into its FullPathHash ("Base Layer.Run"); changing it
    /// changes those hashes.
    /// </summary>
    public const string LayerName = "Base Layer";

    /// <summary>
    /// A change goes through the Controller property, which also drops the bindings, parameters and
    /// state that belong to the old controller.
    /// </summary>
    private AnimatorController? controller;
    // A copy starts with the controller's defaults and binds to its own nodes.
    [NotCopied] private readonly Dictionary<int, float> values = new();
    /// <summary>
    /// Holds the hashes the controller declares; Set ignores a hash that is missing here, so values
    /// gains no undeclared entries.
    /// </summary>
    [NotCopied] private readonly Dictionary<int, AnimatorParameterType> types = new();
    /// <summary>
    /// The controller whose defaults were last loaded. EnsureParameters compares it with the
    /// controller in use, which is how an animator that has a controller but no values yet gets
    /// them on first access.
    /// </summary>
    [NotCopied] private AnimatorController? parametersOf;
    private AnimatorState? current;
    /// <summary>
    /// Seconds since the state's start, not wrapped for loops: 5 in a looping state of length 2
    /// means two and a half passes. Apply wraps it, while exit times see the full count.
    /// </summary>
    private float stateTime;
    [NotCopied] private readonly List<Binding> bindings = new();
    /// <summary>
    /// Leads from each track to its binding. Tracks of different states that drive the same
    /// property of the same node share one binding; a track whose path was not found has no entry.
    /// </summary>
    [NotCopied] private readonly Dictionary<AnimationTrack, Binding> trackBindings = new(ReferenceEqualityComparer.Instance);
    [NotCopied] private bool bound;

    /// <summary>The engine's name hash for parameters and states.</summary>
    public static int StringToHash(string name) => Hashing.Fnv1a(name ?? "");

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (controller == value) return;
            // Restores the nodes while they are still bound; otherwise the next binding would take
            // a posed value for an original. ResetParameters must come after the assignment, since
            // it reads the new controller.
            Unbind();
            controller = value;
            ResetParameters();
            current = null;
            stateTime = 0f;
        }
    }

    /// <summary>
    /// Multiplies the state's own speed. At 0 the state's time stands still, but Update still
    /// checks transitions, so a condition can switch states.
    /// </summary>
    public float Speed { get; set; } = 1f;

    /// <summary>
    /// Update does not look at this, so a call by hand advances the state in every mode.
    /// </summary>
    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    public bool HasController => controller is not null;

    public IReadOnlyList<AnimatorParameter> Parameters => controller?.Parameters ?? (IReadOnlyList<AnimatorParameter>)Array.Empty<AnimatorParameter>();

    public int LayerCount => 1;

    // ---- parameters

    public bool HasParameter(int hash)
    {
        EnsureParameters();
        return types.ContainsKey(hash);
    }

    public void SetBool(int hash, bool value) => Set(hash, value ? 1f : 0f, AnimatorParameterType.Bool);

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);

    public bool GetBool(int hash) => Value(hash) != 0f;

    public bool GetBool(string name) => GetBool(StringToHash(name));

    /// <summary>
    /// Stored as a float, so whole numbers are exact only up to 16777216 in size; 16777217 reads
    /// back as 16777216.
    /// </summary>
    public void SetInteger(int hash, int value) => Set(hash, value, AnimatorParameterType.Int);

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);

    public int GetInteger(int hash) => (int)Value(hash);

    public int GetInteger(string name) => GetInteger(StringToHash(name));

    public void SetFloat(int hash, float value) => Set(hash, value, AnimatorParameterType.Float);

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);

    public float GetFloat(int hash) => Value(hash);

    public float GetFloat(string name) => GetFloat(StringToHash(name));

    public void SetTrigger(int hash) => Set(hash, 1f, AnimatorParameterType.Trigger);

    public void SetTrigger(string name) => SetTrigger(StringToHash(name));

    public void ResetTrigger(int hash) => Set(hash, 0f, AnimatorParameterType.Trigger);

    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));

    /// <summary>Parameters the controller does not have are ignored, as are writes of the wrong kind of value.</summary>
    private float Value(int hash)
    {
        // Loads the defaults first, so a read before the first Update gives the declared default;
        // an unknown hash reads as 0.
        EnsureParameters();
        return values.GetValueOrDefault(hash);
    }

    private void EnsureParameters()
    {
        if (parametersOf != controller) ResetParameters();
    }

    private void Set(int hash, float value, AnimatorParameterType kind)
    {
        EnsureParameters();
        if (!types.TryGetValue(hash, out var t)) return;
        // Bool and trigger form one family, int and float the other. A write within a family is
        // accepted, so SetBool can set a trigger, but SetFloat on a bool is dropped.
        bool boolish = t is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;
        bool wantBoolish = kind is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;
        if (boolish != wantBoolish && !(t == AnimatorParameterType.Float && kind == AnimatorParameterType.Int)) return;
        // An int parameter drops the fraction towards zero: 2.7 is stored as 2 and -2.7 as -2.
        values[hash] = t == AnimatorParameterType.Int ? MathF.Truncate(value) : value;
    }

    private void ResetParameters()
    {
        values.Clear();
        types.Clear();
        parametersOf = controller;
        if (controller is null) return;
        foreach (var p in controller.Parameters)
        {
            types[p.Hash] = p.Type;
            // A trigger starts unset whatever default it was declared with.
            values[p.Hash] = p.Type == AnimatorParameterType.Trigger ? 0f : p.DefaultValue;
        }
    }

    // ---- states

    public bool HasState(int layer, int stateHash) => layer == 0 && controller?.FindState(stateHash) is not null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0)
    {
        if (layer != 0) throw new ArgumentOutOfRangeException(nameof(layer), "an animator has one layer (0)");
        // Before any state is entered this reports the default state at time 0 without entering
        // it; with no state to report the answer is an empty struct.
        var s = current ?? DefaultState();
        if (s is null) return default;
        return new AnimatorStateInfo(s.Name, s.NameHash, s.FullPathHash, NormalizedTime(s, current is null ? 0f : stateTime), s.Length, s.Loop, s.Speed);
    }

    /// <summary>Always false: states switch at once.</summary>
    public bool IsInTransition(int layer = 0) => false;

    /// <summary>Enters a state now, at a normalized time (0 = its start).</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Play(StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateHash, int layer = -1, float normalizedTime = 0f) => Play(stateHash, layer, normalizedTime, null);

    private void Play(int stateHash, int layer, float normalizedTime, string? name)
    {
        // Without a controller the call does nothing. The layer is not checked here, so any value
        // plays the one layer.
        if (controller is null) return;
        var s = controller.FindState(stateHash);
        if (s is null)
        {
            Log.Warning($"Animator on '{Node.Name}': no state {(name is null ? stateHash.ToString() : "'" + name + "'")} in '{controller.Name}'");
            return;
        }
        EnsureBound();
        // Turns the normalized time into seconds: 0.5 in a state of length 2 enters at 1. NaN or
        // infinity enters at the start, so it cannot spread into the pose.
        Enter(s, float.IsFinite(normalizedTime) ? normalizedTime * s.Length : 0f);
        // Shows the new pose at once instead of at the next Update; no transition is checked on
        // the way.
        Apply();
    }

    /// <summary>
    /// Back to the start: the bound nodes get their original values again (and are looked up anew), parameters their
    /// defaults, and the default state is entered at its start on the next <see cref="Update"/>.
    /// </summary>
    public void Rebind()
    {
        Unbind();
        ResetParameters();
        current = null;
        stateTime = 0f;
    }

    /// <summary>Advances the current state by <paramref name="deltaTime"/> seconds (times the speeds), follows a transition whose conditions hold, and applies the pose.</summary>
    public void Update(float deltaTime)
    {
        if (controller is null || Node is null || IsDestroyed) return;
        EnsureParameters();
        EnsureBound();
        if (current is null)
        {
            var d = DefaultState();
            if (d is null) return;
            // The first update enters the state at 0 and does not spend deltaTime, but the
            // transition check below still runs, so the default state can be left within the same
            // call.
            Enter(d, 0f);
        }
        else
        {
            stateTime += deltaTime * Speed * current.Speed;
        }
        // One transition at most per update. The new state starts at 0, so time past the exit
        // point is not carried over, and a chain of states takes one update per step.
        if (FindTransition() is { } t)
        {
            // Clears the triggers before the next check, so one SetTrigger fires one transition.
            Consume(t);
            Enter(controller.FindState(t.To)!, 0f);
        }
        Apply();
    }

    /// <summary>
    /// Uses the controller's named default, or the first state when no name is set; null when the
    /// name is unknown or there are no states.
    /// </summary>
    private AnimatorState? DefaultState()
        => controller is null ? null : controller.DefaultState is { } n ? controller.FindState(n) : controller.States.FirstOrDefault();

    private void Enter(AnimatorState s, float time)
    {
        current = s;
        stateTime = time;
    }

    /// <summary>
    /// Grows past 1 in a looping state: 3 seconds at length 2 gives 1.5. A state without length
    /// counts as finished (1), so an exit time of 1 or less passes at once.
    /// </summary>
    private static float NormalizedTime(AnimatorState s, float time) => s.Length > 0f ? time / s.Length : 1f;

    /// <summary>
    /// The first match wins. Skipping transitions to the current state, unless CanTransitionToSelf
    /// is set, keeps a bool that stays true from restarting its target on each update.
    /// </summary>
    private AnimatorTransition? FindTransition()
    {
        // From-any-state transitions are checked first, then the current state's, each list in the order added.
        foreach (var t in controller!.Transitions)
            if (t.From is null && (t.CanTransitionToSelf || t.To != current!.Name) && Holds(t)) return t;
        foreach (var t in controller.Transitions)
            if (t.From == current!.Name && Holds(t)) return t;
        return null;
    }

    private bool Holds(AnimatorTransition t)
    {
        if (t.HasExitTime && NormalizedTime(current!, stateTime) < t.ExitTime) return false;
        // A transition with neither an exit time nor a condition never fires; without this check
        // the empty loop below would let it through at once.
        if (!t.HasExitTime && t.Conditions.Count == 0) return false;
        foreach (var c in t.Conditions)
        {
            // A parameter the controller lacks reads as 0, so IfNot holds for it and If does not.
            float v = values.GetValueOrDefault(c.Hash);
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == c.Threshold,
                ConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Consume(AnimatorTransition t)
    {
        // Resets only the triggers named by the transition taken; others stay set until a
        // transition uses them.
        foreach (var c in t.Conditions)
            if (types.GetValueOrDefault(c.Hash) == AnimatorParameterType.Trigger) values[c.Hash] = 0f;
    }

    // ---- applying tracks

    private sealed class Binding
    {
        public required Transform Target;
        public required TrackProperty Property;
        public SpriteRenderer? Sprite;
        public TextMesh? Text;
        public Vector3 Position, Scale;
        public Quaternion Rotation;
        public Sprite? OriginalSprite;
        public Color OriginalColor;
        /// <summary>
        /// Set during Apply when the current state drives this binding; those left unset are
        /// restored at the end of it.
        /// </summary>
        public bool Touched;
    }

    private void EnsureBound()
    {
        if (bound || controller is null) return;
        // Set even if some paths are not found, so the nodes are not searched again on each
        // update. Nodes or tracks added later are picked up only after Unbind, for example through
        // Rebind.
        bound = true;
        foreach (var s in controller.States)
            foreach (var track in s.Tracks)
            {
                var target = track.Path.Length == 0 ? Transform : Transform.Find(track.Path);
                if (target is null) continue;
                // Reuses the binding when another track already drives this property of this node,
                // so there is one original and one restore for the pair.
                if (Find(target, track.Property) is { } known)
                {
                    trackBindings[track] = known;
                    continue;
                }
                var b = new Binding
                {
                    Target = target,
                    Property = track.Property,
                    Sprite = target.Node.GetComponent<SpriteRenderer>(),
                    Text = target.Node.GetComponent<TextMesh>(),
                    Position = target.LocalPosition,
                    Scale = target.LocalScale,
                    Rotation = target.LocalRotation,
                };
                b.OriginalSprite = b.Sprite?.Sprite;
                b.OriginalColor = b.Sprite?.Color ?? b.Text?.Color ?? Color.White;
                bindings.Add(b);
                trackBindings[track] = b;
            }
    }

    private Binding? Find(Transform target, TrackProperty property)
    {
        foreach (var b in bindings)
            if (b.Target == target && b.Property == property) return b;
        return null;
    }

    private void Unbind()
    {
        // Destroyed targets are skipped, and the rest restored, before the list that holds their
        // originals is cleared.
        foreach (var b in bindings)
            if (!b.Target.IsDestroyed) Restore(b);
        bindings.Clear();
        trackBindings.Clear();
        bound = false;
    }

    private static void Restore(Binding b)
    {
        // Writes back only the bound property, though the binding recorded more, so changes other
        // code made to the node's other properties survive.
        switch (b.Property)
        {
            case TrackProperty.Sprite:
                if (b.Sprite is not null) b.Sprite.Sprite = b.OriginalSprite;
                break;
            case TrackProperty.Color:
                if (b.Sprite is not null) b.Sprite.Color = b.OriginalColor;
                if (b.Text is not null) b.Text.Color = b.OriginalColor;
                break;
            case TrackProperty.Scale:
                b.Target.LocalScale = b.Scale;
                break;
            case TrackProperty.Rotation:
                b.Target.LocalRotation = b.Rotation;
                break;
            case TrackProperty.Offset:
                b.Target.LocalPosition = b.Position;
                break;
        }
    }

    private void Apply()
    {
        if (current is null) return;
        foreach (var b in bindings) b.Touched = false;
        // At 5 seconds in a state of length 2, a looping state is sampled at 1 and any other at
        // its end, 2.
        float time = current.Loop && current.Length > 0f ? Mathx.Repeat(stateTime, current.Length) : MathF.Min(stateTime, MathF.Max(current.Length, 0f));
        foreach (var track in current.Tracks)
        {
            if (!trackBindings.TryGetValue(track, out var b) || b.Target.IsDestroyed) continue;
            b.Touched = true;
            switch (track.Property)
            {
                case TrackProperty.Sprite:
                    if (b.Sprite is not null) b.Sprite.Sprite = track.FrameAt(time, current.Loop);
                    break;
                case TrackProperty.Color:
                {
                    var v = track.ValueAt(time);
                    var c = new Color(v.X, v.Y, v.Z, v.W);
                    if (b.Sprite is not null) b.Sprite.Color = c;
                    if (b.Text is not null) b.Text.Color = c;
                    break;
                }
                case TrackProperty.Scale:
                {
                    var v = track.ValueAt(time);
                    // Works from the captured scale, not the present one, so repeated updates do
                    // not add up: an original of 2 with a key of 1.5 gives 3 each time. Rotation
                    // and offset below follow the same rule.
                    b.Target.LocalScale = b.Scale * new Vector3(v.X, v.Y, v.Z);
                    break;
                }
                case TrackProperty.Rotation:
                {
                    var v = track.ValueAt(time);
                    b.Target.LocalRotation = b.Rotation * Mathx.FromEuler(v.X, v.Y, v.Z);
                    break;
                }
                case TrackProperty.Offset:
                {
                    var v = track.ValueAt(time);
                    b.Target.LocalPosition = b.Position + new Vector3(v.X, v.Y, v.Z);
                    break;
                }
            }
        }
        // What the current state leaves alone goes back to how it was bound.
        foreach (var b in bindings)
            if (!b.Touched && !b.Target.IsDestroyed) Restore(b);
    }

    protected internal override void OnEnabled() => WorldRegistry.Add(this);

    /// <summary>
    /// Leaves the pose, state and bindings as they are, so the animator carries on from the same
    /// stateTime when enabled again.
    /// </summary>
    protected internal override void OnDisabled() => WorldRegistry.Remove(this);
}
