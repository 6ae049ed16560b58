using System.Numerics;
using Zarvo;

/// <summary>
/// The battle's sprite sheets and the small steps every template takes with them: a frame by name, a sprite lying
/// flat on the ground for the top-down camera, a sprite-frame animation, and the draw order of the layers.
/// </summary>
public static class BattleArt
{
    public const string Mine = "Battle/Sheet/Mine";
    public const string Floor = "Battle/Sheet/Floor";
    public const string Ore = "Battle/Sheet/Ore";
    public const string Miner = "Battle/Sheet/Miner";
    public const string Marker = "Battle/Sheet/Marker";
    public const string Bullet = "Battle/Sheet/Bullet";
    public const string Icon = "Battle/Sheet/Icon";
    public const string Digit = "Battle/Sheet/Digit";

    /// <summary>The sheet of an enemy kind ("001" → "Battle/Sheet/Enemy001").</summary>
    public static string Enemy(string id) => "Battle/Sheet/Enemy" + id;

    /// <summary>Draw order of flat things, back to front: all lie on one plane, so the order alone decides.</summary>
    public static class Order
    {
        public const int Ground = -20;
        public const int Crashed = -10;
        public const int PathLine = -5;
        public const int Mine = 0;
        public const int Crack = 1;
        public const int Slot = 2;
        public const int Ore = 3;
        public const int Unit = 10;
        public const int Effect = 30;
        public const int Marker = 40;
        public const int Digits = 50;
    }

    /// <summary>The sheet at a path; a missing sheet is an error in the log and gives none.</summary>
    public static SpriteSheet? Sheet(string path)
    {
        var sheet = Packaged.Load<SpriteSheet>(path);
        if (sheet is null) Log.Error("battle art: no sprite sheet '" + path + "'");
        return sheet;
    }

    /// <summary>One frame of a sheet; a missing frame is an error in the log and gives none.</summary>
    public static Sprite? Frame(string sheet, string name)
    {
        var s = Sheet(sheet);
        if (s is null) return null;
        var f = s[name];
        if (f is null) Log.Error("battle art: no frame '" + name + "' in '" + sheet + "'");
        return f;
    }

    /// <summary>The frames prefix0, prefix1 … of a sheet; none found is an error in the log.</summary>
    public static Sprite[] Frames(string sheet, string prefix)
    {
        var s = Sheet(sheet);
        if (s is null) return Array.Empty<Sprite>();
        var frames = s.Sequence(prefix);
        if (frames.Length == 0) Log.Error("battle art: no frames '" + prefix + "0…' in '" + sheet + "'");
        return frames;
    }

    /// <summary>
    /// A sprite renderer on a child node turned to lie on the ground plane, its picture's up along +z (up the
    /// screen); <paramref name="size"/> in the parent's units, or the sprite's own size.
    /// </summary>
    public static SpriteRenderer Flat(string name, Transform parent, Sprite? sprite, int order, Vector2? size = null, float lift = 0f)
    {
        var node = new Node(name);
        node.Transform.SetParent(parent, false);
        node.Transform.LocalRotation = Mathx.FromEuler(90f, 0f, 0f);
        node.Transform.LocalPosition = new Vector3(0f, lift, 0f);
        var r = node.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        if (size is { } s) r.Size = s;
        r.SortingOrder = order;
        return r;
    }

    /// <summary>A state that plays sprite frames on the node at <paramref name="path"/>; its length is one pass of the frames.</summary>
    public static AnimatorState SpriteState(AnimatorController controller, string state, string path, Sprite[] frames, float fps, bool loop)
    {
        var s = controller.AddState(state, frames.Length / fps, loop);
        if (frames.Length > 0) s.With(AnimationTrack.Sprites(path, fps, frames));
        return s;
    }
}
