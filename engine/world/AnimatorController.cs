using System.Numerics;

namespace Zarvo;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    /// <summary>A bool that stays set until a transition uses it (or it is reset).</summary>
    Trigger,
}

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue = 0f)
{
    public int Hash { get; } = Animator.StringToHash(Name);
}

public enum ConditionMode
{
    /// <summary>A bool or trigger is set.</summary>
    If,
    /// <summary>A bool is not set.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public sealed record AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f)
{
    public int Hash { get; } = Animator.StringToHash(Parameter);
}

/// <summary>A move from one state (or from any state) to another when every condition holds (and the exit time has passed).</summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(string? from, string to)
    {
        From = from;
        To = to;
    }

    /// <summary>The source state's name; none for a transition from any state.</summary>
    public string? From { get; }

    public string To { get; }

    public List<AnimatorCondition> Conditions { get; } = new();

    public bool HasExitTime { get; set; }

    /// <summary>Normalized time of the source state after which the transition may fire (with <see cref="HasExitTime"/>).</summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>For transitions from any state: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition AfterExitTime(float normalizedTime = 1f)
    {
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }
}

public enum TrackProperty
{
    /// <summary>The sprite of a sprite renderer, frame by frame.</summary>
    Sprite,
    /// <summary>The colour of a sprite renderer or text mesh (channels R, G, B, A).</summary>
    Color,
    /// <summary>Multiplies the local scale the node had when bound.</summary>
    Scale,
    /// <summary>Euler degrees turned after the local rotation the node had when bound.</summary>
    Rotation,
    /// <summary>Added to the local position the node had when bound.</summary>
    Offset,
}

/// <summary>
/// What a state does to one node over the state's time (seconds): a sprite sequence or curves per channel. The node is
/// found from the animator's node by <see cref="Path"/> ("" for the animator's own node, "body/arm" for a descendant).
/// </summary>
public sealed class AnimationTrack
{
    private AnimationTrack(string path, TrackProperty property)
    {
        Path = path;
        Property = property;
    }

    public string Path { get; }

    public TrackProperty Property { get; }

    public Sprite[] Frames { get; private init; } = Array.Empty<Sprite>();

    public float FrameRate { get; private init; } = 12f;

    /// <summary>Channel curves: x, y, z (and w) for vectors, r, g, b, a for colours.</summary>
    public AnimationCurve[] Channels { get; private init; } = Array.Empty<AnimationCurve>();

    /// <summary>Sprite frames at a rate; a looping state repeats them, a finished state holds the last.</summary>
    public static AnimationTrack Sprites(string path, float frameRate, params Sprite[] frames)
    {
        if (frames.Length == 0) throw new ArgumentException("a sprite track needs at least one frame", nameof(frames));
        if (frameRate <= 0f) throw new ArgumentOutOfRangeException(nameof(frameRate), "the frame rate must be above 0");
        return new AnimationTrack(path, TrackProperty.Sprite) { Frames = frames, FrameRate = frameRate };
    }

    public static AnimationTrack Color(string path, params (float Time, Color Color)[] keys)
        => new(path, TrackProperty.Color)
        {
            Channels = new[]
            {
                LinearCurve(keys.Select(k => (k.Time, k.Color.R))),
                LinearCurve(keys.Select(k => (k.Time, k.Color.G))),
                LinearCurve(keys.Select(k => (k.Time, k.Color.B))),
                LinearCurve(keys.Select(k => (k.Time, k.Color.A))),
            },
        };

    public static AnimationTrack Scale(string path, params (float Time, Vector3 Value)[] keys) => Vector(path, TrackProperty.Scale, keys);

    public static AnimationTrack Rotation(string path, params (float Time, Vector3 Degrees)[] keys) => Vector(path, TrackProperty.Rotation, keys);

    public static AnimationTrack Offset(string path, params (float Time, Vector3 Value)[] keys) => Vector(path, TrackProperty.Offset, keys);

    /// <summary>A vector or colour track from curves of one's own (three for vectors, four for colours).</summary>
    public static AnimationTrack FromCurves(string path, TrackProperty property, params AnimationCurve[] channels)
    {
        int need = property == TrackProperty.Color ? 4 : 3;
        if (property == TrackProperty.Sprite || channels.Length != need)
            throw new ArgumentException($"{property} takes {need} curves", nameof(channels));
        return new AnimationTrack(path, property) { Channels = channels };
    }

    private static AnimationTrack Vector(string path, TrackProperty property, (float Time, Vector3 Value)[] keys)
        => new(path, property)
        {
            Channels = new[]
            {
                LinearCurve(keys.Select(k => (k.Time, k.Value.X))),
                LinearCurve(keys.Select(k => (k.Time, k.Value.Y))),
                LinearCurve(keys.Select(k => (k.Time, k.Value.Z))),
            },
        };

    private static AnimationCurve LinearCurve(IEnumerable<(float Time, float Value)> keys)
    {
        var list = keys.ToArray();
        if (list.Length == 0) throw new ArgumentException("a track needs at least one key");
        var curve = new AnimationCurve(list.Select(k => new Keyframe(k.Time, k.Value)).ToArray());
        curve.SetTangentModes(TangentMode.Linear);
        return curve;
    }

    internal Sprite FrameAt(float time, bool loop)
    {
        int i = (int)MathF.Floor(time * FrameRate + 1e-4f);
        if (loop) i = ((i % Frames.Length) + Frames.Length) % Frames.Length;
        else i = Math.Clamp(i, 0, Frames.Length - 1);
        return Frames[i];
    }

    internal Vector4 ValueAt(float time)
        => new(Channels[0].Evaluate(time), Channels[1].Evaluate(time), Channels[2].Evaluate(time), Channels.Length > 3 ? Channels[3].Evaluate(time) : 0f);
}

/// <summary>A named state: a length in seconds, whether it loops, a speed, and the tracks it plays.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, float length, bool loop)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a state needs a name", nameof(name));
        Name = name;
        Length = length;
        Loop = loop;
        NameHash = Animator.StringToHash(name);
        FullPathHash = Animator.StringToHash(Animator.LayerName + "." + name);
    }

    public string Name { get; }

    public int NameHash { get; }

    public int FullPathHash { get; }

    /// <summary>Seconds of one pass; 0 makes a state that is finished at once.</summary>
    public float Length { get; set; }

    public bool Loop { get; set; }

    public float Speed { get; set; } = 1f;

    public List<AnimationTrack> Tracks { get; } = new();

    public AnimatorState With(AnimationTrack track)
    {
        Tracks.Add(track);
        return this;
    }
}

/// <summary>A state machine as data: parameters, states and transitions. One controller can drive many animators.</summary>
public sealed class AnimatorController
{
    private readonly Dictionary<int, AnimatorState> byHash = new();

    public AnimatorController(string name = "Controller") => Name = name;

    public string Name { get; }

    public List<AnimatorParameter> Parameters { get; } = new();

    public List<AnimatorState> States { get; } = new();

    public List<AnimatorTransition> Transitions { get; } = new();

    /// <summary>The state entered first and after a rebind; the first state added unless set.</summary>
    public string? DefaultState { get; set; }

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        if (Parameters.Any(p => p.Name == name)) throw new ArgumentException($"parameter '{name}' already exists", nameof(name));
        Parameters.Add(new AnimatorParameter(name, type, defaultValue));
        return this;
    }

    public AnimatorState AddState(string name, float length = 1f, bool loop = true)
    {
        if (States.Any(s => s.Name == name)) throw new ArgumentException($"state '{name}' already exists", nameof(name));
        var s = new AnimatorState(name, length, loop);
        States.Add(s);
        byHash[s.NameHash] = s;
        byHash.TryAdd(s.FullPathHash, s);
        DefaultState ??= name;
        return s;
    }

    public AnimatorTransition AddTransition(string from, string to) => Add(new AnimatorTransition(from, to));

    public AnimatorTransition AddAnyStateTransition(string to) => Add(new AnimatorTransition(null, to));

    private AnimatorTransition Add(AnimatorTransition t)
    {
        if (t.From is not null && FindState(t.From) is null) throw new ArgumentException($"no state '{t.From}'");
        if (FindState(t.To) is null) throw new ArgumentException($"no state '{t.To}'");
        Transitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name) => FindState(Animator.StringToHash(name));

    /// <summary>By short name hash, or by full path hash ("Base Layer.Name").</summary>
    public AnimatorState? FindState(int hash) => byHash.GetValueOrDefault(hash);
}
