using System.Numerics;
using StaticAssets.Scripts.CommonSystem.UIComponents;
using StaticAssets.Scripts.Mine_Game;
using StaticAssets.Scripts.Mine_Game.Mine;
using StaticAssets.Scripts.Mine_Game.Miner;
using Zarvo;
using Zarvo.Navigation;
using Zarvo.Physics;

/// <summary>
/// The mine grid and the miner in "Mine Scene": the four rock kinds with their cracks and ore slots, the dug floor,
/// the ore pictures, the miner's four layered animators, its arrows, way-home line and distance text (its bullet is
/// the base field's, built before it).
/// </summary>
public static class MineField
{
    public const float MinerRadius = 0.5f;
    public const float MinerAcceleration = 60f;

    /// <summary>A mine's picture is 128 px with a 100 px body: drawn 1.2 cells wide, neighbours keep a thin seam of floor between them.</summary>
    public const float MineDrawSize = 1.2f;

    /// <summary>The dug floor fills its frame; a hair over one cell, so neighbouring tiles leave no seam.</summary>
    public const float FloorDrawSize = 1.01f;

    /// <summary>The miner's sheet draws a 52 px body in 128 px at 48 px a unit: about one unit wide, as its radius is 0.5.</summary>
    public const float MinerDrawSize = 128f / 48f;

    public static readonly Vector2 MinerBarSize = new(100f, 20f);

    public static readonly string[] States = { "Idle", "Run", "Dig", "Attack", "Die" };

    /// <summary>Direction names in the sheet's frame names, by the value of "Dir" (Up 0, Down 1, Left 2, Right 3).</summary>
    public static readonly string[] DirNames = { "up", "down", "left", "right" };

    /// <summary>The layers drawn back to front, each with the states it has frames for.</summary>
    public static readonly (string Layer, string[] States)[] Layers =
    {
        ("body", new[] { "Idle", "Run", "Dig", "Attack", "Die" }),
        ("pickaxe", new[] { "Idle", "Run", "Dig" }),
        ("weapon", new[] { "Attack" }),
        ("cover", new[] { "Idle", "Run", "Dig", "Attack" }),
    };

    /// <summary>Frames a second of each state; the dig plays one swing per dig interval.</summary>
    private static float Fps(string state, Miner miner) => state switch
    {
        "Idle" => 3f,
        "Run" => 10f,
        "Dig" => 3f / MathF.Max(0.1f, miner.digInterval),
        "Attack" => 8f,
        _ => 6f,
    };

    public static readonly CellKey[] InitialPresents = { new(2, 0), new(-2, 0), new(0, 2), new(0, -2) };

    public sealed class Parts
    {
        public required MineMgr Mines { get; init; }
        public required Miner Miner { get; init; }
        public required MinerMgr MinerMgr { get; init; }
        public required Mine[] MineTemplates { get; init; }
        public required BaseMine CrashedTemplate { get; init; }
    }

    public static Parts? Last { get; private set; }

    static MineField() => Runtime.Resetting += () => Last = null;

    /// <summary>Makes the miner, its manager and the grid, in the wake order the battle expects.</summary>
    public static Parts Build(MineScene.Parts scene)
    {
        NavSurface.AgentRadius = MinerRadius;
        var miner = BuildMiner(scene.Feedback);
        var minerMgr = new Node(nameof(MinerMgr)).AddComponent<MinerMgr>();
        minerMgr.miner = miner;
        minerMgr.coinSprite = BattleArt.Frame(BattleArt.Icon, "ore");
        BuildHints(minerMgr);

        var mgrNode = new Node(nameof(MineMgr));
        var mines = mgrNode.AddComponent<MineMgr>();
        mines.mineRoot = new Node("Mines").Transform;
        mines.initialPresents.AddRange(InitialPresents);
        var templates = new Mine[KindCount];
        for (int i = 0; i < templates.Length; i++) templates[i] = MineTemplate(i);
        mines.mineOrgs = templates;
        // Ore for 1, 5, 10 and 20 coins: copper, silver, gold, gem.
        var ores = new Sprite?[KindCount];
        for (int i = 0; i < ores.Length; i++) ores[i] = BattleArt.Frame(BattleArt.Ore, "ore_" + i);
        mines.presentSprites = ores;
        var crashed = CrashedTemplate();
        mines.baseMineCrashedOrg = crashed;
        return Last = new Parts { Mines = mines, Miner = miner, MinerMgr = minerMgr, MineTemplates = templates, CrashedTemplate = crashed };
    }

    /// <summary>Four rock kinds for dig points 2, 4, 8 and 16: earth, rock, a gold vein, crystal.</summary>
    public const int KindCount = 4;

    /// <summary>One cell of one kind, in cell units (the grid scales it to the cell size).</summary>
    private static Mine MineTemplate(int kind)
    {
        var node = Node.NewTemplate("Mine_" + kind);
        var mine = node.AddComponent<Mine>();
        var obstacle = node.AddComponent<NavObstacle>();
        obstacle.Shape = NavObstacleShape.Box;
        obstacle.Size = Vector3.One;
        mine.obstacle = obstacle;
        var size = new Vector2(MineDrawSize, MineDrawSize);
        // The body lies flat and wobbles and pops when dug; the crack, slot and ore ride on it.
        var body = BattleArt.Flat("Body", node.Transform, BattleArt.Frame(BattleArt.Mine, "mine_" + kind), BattleArt.Order.Mine, size);
        // The crack grows from the middle as the rock loses its dig points; the heaviest crack reads at every scale.
        var crack = new Node("Crack");
        crack.Transform.SetParent(body.Transform, false);
        var crackSprite = crack.AddComponent<SpriteRenderer>();
        crackSprite.Sprite = BattleArt.Frame(BattleArt.Mine, "crack_2");
        crackSprite.Size = size;
        crackSprite.SortingOrder = BattleArt.Order.Crack;
        // The ore sits in its slot on the top face, a little above the middle (the lower part is the front face).
        var presentNode = new Node("Present");
        presentNode.Transform.SetParent(body.Transform, false);
        presentNode.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
        var present = presentNode.AddComponent<SpriteRenderer>();
        present.Size = new Vector2(0.56f, 0.56f);
        present.SortingOrder = BattleArt.Order.Ore;
        var slot = new Node("Slot");
        slot.Transform.SetParent(presentNode.Transform, false);
        slot.Transform.LocalPosition = new Vector3(0f, -0.02f, 0f);
        var slotSprite = slot.AddComponent<SpriteRenderer>();
        slotSprite.Sprite = BattleArt.Frame(BattleArt.Mine, "slot");
        slotSprite.Size = new Vector2(0.9f, 0.9f);
        slotSprite.SortingOrder = BattleArt.Order.Slot;
        mine.frontObj = body.Node;
        mine.crackObj = crack;
        mine.present = present;
        return mine;
    }

    private static BaseMine CrashedTemplate()
    {
        var node = Node.NewTemplate("MineCrashed");
        var view = node.AddComponent<BaseMine>();
        view.type = BaseMine.Type.Crashed;
        BattleArt.Flat("Floor", node.Transform, BattleArt.Frame(BattleArt.Floor, "ground"), BattleArt.Order.Crashed, new Vector2(FloorDrawSize, FloorDrawSize));
        return view;
    }

    /// <summary>
    /// One layer of the miner: a flat sprite driven by its own animator, with a state per switch and direction
    /// ("Run_2" runs left). Each state plays the layer's frames <c>layer_state_dir_i</c>; a state the layer has no
    /// frames for shows nothing (the weapon is out only while shooting, the pickaxe only while not).
    /// </summary>
    public static Animator MinerAnimator(string name, string layer, string[] states, int order, Transform parent, Miner miner)
    {
        var node = new Node(name);
        node.Transform.SetParent(parent, false);
        node.Transform.LocalRotation = Mathx.FromEuler(90f, 0f, 0f);
        var sprite = node.AddComponent<SpriteRenderer>();
        sprite.Size = new Vector2(MinerDrawSize, MinerDrawSize);
        sprite.SortingOrder = order;
        var controller = new AnimatorController(name);
        foreach (var p in States) controller.AddParameter(p, AnimatorParameterType.Bool);
        // Down first: the miner faces the player until told otherwise.
        controller.AddParameter("Dir", AnimatorParameterType.Int, 1f);
        for (int dir = 0; dir < DirNames.Length; dir++)
            foreach (var state in States)
            {
                var frames = Array.IndexOf(states, state) >= 0
                    ? BattleArt.Frames(BattleArt.Miner, layer + "_" + state.ToLowerInvariant() + "_" + DirNames[dir] + "_")
                    : Array.Empty<Sprite>();
                float fps = Fps(state, miner);
                var s = controller.AddState(StateName(state, dir), frames.Length > 0 ? frames.Length / fps : 1f, state != "Die");
                if (frames.Length > 0) s.With(AnimationTrack.Sprites("", fps, frames));
            }
        controller.DefaultState = StateName("Idle", 1);
        // Death wins over everything; the rest follow the one switch that is on and the facing.
        foreach (var state in new[] { "Die", "Attack", "Dig", "Run", "Idle" })
            for (int dir = 0; dir < DirNames.Length; dir++)
                controller.AddAnyStateTransition(StateName(state, dir)).When(state, ConditionMode.If).When("Dir", ConditionMode.Equals, dir);
        var animator = node.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    public static string StateName(string state, int dir) => state + "_" + dir;

    private static Miner BuildMiner(FeedbackKit.Parts feedback)
    {
        var node = new Node(nameof(Miner));
        var agent = node.AddComponent<NavAgent>();
        agent.Radius = MinerRadius;
        agent.Acceleration = MinerAcceleration;
        agent.StoppingDistance = 0f;
        agent.UpdateRotation = false;
        var body = node.AddComponent<PhysicsBody>();
        body.IsKinematic = true;
        node.AddComponent<SphereCollider>().Radius = MinerRadius;
        var miner = node.AddComponent<Miner>();
        miner.navMeshAgent = agent;
        var bar = FeedbackKit.LifeBarTemplate();
        bar.celled = true;
        bar.hpPerCell = 1f;
        // Five cells that read at a glance on a 540 px wide window (half the reference width).
        ((Zarvo.UI.RectTransform)bar.Transform).SizeDelta = MinerBarSize;
        miner.lifeBarOrg = bar;
        miner.lifeBarSize = MinerBarSize;
        // Just over the helmet: the frame's top stands about two units over the feet.
        miner.lifeBarOffset = 2.3f;
        var animators = new Animator[Layers.Length];
        for (int i = 0; i < Layers.Length; i++)
        {
            var (layer, states) = Layers[i];
            animators[i] = MinerAnimator(char.ToUpperInvariant(layer[0]) + layer[1..], layer, states, BattleArt.Order.Unit, node.Transform, miner);
        }
        node.AddComponent<RowSort>().layers = animators.Select(a => a.Transform).ToArray();
        miner.bodyAnimator = animators[0];
        miner.pickaxeAnimator = animators[1];
        miner.weaponAnimator = animators[2];
        miner.coverAnimator = animators[3];
        miner.bulletOrg = BaseField.Last?.MinerBullet.Node;
        var group = node.AddComponent<HittableSpriteGroup>();
        group.Reset();
        miner.spriteGroup = group;
        _ = feedback;
        return miner;
    }

    /// <summary>A ground mark the miner's manager places and turns (its picture points up at angle 0).</summary>
    private static Transform Arrow(string name, string frame, Color color, float size)
    {
        var node = new Node(name);
        var sprite = node.AddComponent<SpriteRenderer>();
        sprite.Sprite = BattleArt.Frame(BattleArt.Marker, frame);
        sprite.Size = new Vector2(size, size);
        sprite.Color = color;
        sprite.SortingOrder = BattleArt.Order.Marker;
        node.Transform.Position = MinerMgr.Parked;
        return node.Transform;
    }

    private static void BuildHints(MinerMgr mgr)
    {
        mgr.baseIndicator = Arrow("BaseIndicator", "arrow_home", Color.White, 1.6f);
        mgr.targetIndicator = Arrow("TargetIndicator", "arrow", new Color(1f, 1f, 1f, 0.8f), 1.3f);
        var text = new Node("BaseDist");
        text.Transform.SetParent(mgr.baseIndicator, false);
        text.Transform.LocalPosition = new Vector3(0f, -1.3f, 0f);
        var mesh = text.AddComponent<TextMesh>();
        // Lines one unit high: "12m" reads at a glance under a camera that shows 36 units top to bottom.
        mesh.FontSize = 40;
        mesh.CharacterSize = 0.25f;
        mesh.Anchor = TextAnchor.MiddleCenter;
        mesh.Color = FeedbackKit.Cream;
        mesh.SortingOrder = BattleArt.Order.Marker;
        mgr.baseDistMesh = mesh;
        mgr.baseDistTrans = text.Transform;
        var line = new Node("BasePath").AddComponent<LineRenderer>();
        line.StartWidth = line.EndWidth = 0.35f;
        line.StartColor = new Color(FeedbackKit.Leaf.R, FeedbackKit.Leaf.G, FeedbackKit.Leaf.B, 0.75f);
        line.EndColor = new Color(FeedbackKit.Leaf.R, FeedbackKit.Leaf.G, FeedbackKit.Leaf.B, 0.25f);
        line.SortingOrder = BattleArt.Order.PathLine;
        mgr.basePath = line;
    }
}
