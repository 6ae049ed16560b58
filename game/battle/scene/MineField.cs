using System.Numerics;
using StaticAssets.Scripts.CommonSystem.UIComponents;
using StaticAssets.Scripts.Mine_Game;
using StaticAssets.Scripts.Mine_Game.Mine;
using StaticAssets.Scripts.Mine_Game.Miner;
using Zarvo;
using Zarvo.Navigation;
using Zarvo.Physics;

/// <summary>
/// The mine grid and the miner in "Mine Scene", with placeholder looks: rocks as shaded blocks whose shade darkens
/// with their dig points, open cells as lighter floor tiles, the miner as an orange block with its arrows, path
/// line and distance text.
/// </summary>
public static class MineField
{
    public const float MinerRadius = 0.5f;
    public const float MinerAcceleration = 60f;
    public const string CoinSprite = "UI/Icon/Currency/coin";
    public const string GemSprite = "UI/Icon/Currency/gem";
    public const string ArrowSprite = "UI/Kit/arrow";

    /// <summary>The looks of the four kinds, for dig points 2, 4, 8 and 16.</summary>
    private static readonly Color[] KindColors =
    {
        FeedbackKit.Stone,
        new(0.55f, 0.5f, 0.68f, 1f),
        FeedbackKit.Sky,
        FeedbackKit.Gold,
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
        minerMgr.coinSprite = Packaged.Load<Sprite>(CoinSprite);
        BuildHints(minerMgr);

        var mgrNode = new Node(nameof(MineMgr));
        var mines = mgrNode.AddComponent<MineMgr>();
        mines.mineRoot = new Node("Mines").Transform;
        mines.initialPresents.AddRange(InitialPresents);
        var templates = new Mine[KindColors.Length];
        for (int i = 0; i < templates.Length; i++) templates[i] = MineTemplate(i);
        mines.mineOrgs = templates;
        var coin = Packaged.Load<Sprite>(CoinSprite);
        var gem = Packaged.Load<Sprite>(GemSprite);
        mines.presentSprites = new[] { coin, coin, gem, gem };
        var crashed = CrashedTemplate();
        mines.baseMineCrashedOrg = crashed;
        return Last = new Parts { Mines = mines, Miner = miner, MinerMgr = minerMgr, MineTemplates = templates, CrashedTemplate = crashed };
    }

    private static Material Lit(Color c) => new(Shader.Standard) { Color = c };

    /// <summary>One cell of one kind, in cell units (the grid scales it to the cell size).</summary>
    private static Mine MineTemplate(int kind)
    {
        var node = Node.NewTemplate("Mine_" + kind);
        var mine = node.AddComponent<Mine>();
        var obstacle = node.AddComponent<NavObstacle>();
        obstacle.Shape = NavObstacleShape.Box;
        obstacle.Size = Vector3.One;
        mine.obstacle = obstacle;
        // The body lies flat: its local −z is world up.
        var body = new Node("Body");
        body.Transform.SetParent(node.Transform, false);
        body.Transform.LocalRotation = Mathx.FromEuler(90f, 0f, 0f);
        var rock = Primitives.Create(PrimitiveType.Cube, "Rock", body.Transform);
        rock.Transform.LocalScale = new Vector3(0.92f, 0.92f, 0.5f);
        rock.Transform.LocalPosition = new Vector3(0f, 0f, -0.25f);
        rock.SharedMaterial = Lit(KindColors[kind]);
        var crack = Primitives.Create(PrimitiveType.Quad, "Crack", body.Transform);
        crack.Transform.LocalPosition = new Vector3(0f, 0f, -0.51f);
        crack.SharedMaterial = new Material(Shader.Find("Unlit/Transparent")!) { Color = new Color(FeedbackKit.Ink.R, FeedbackKit.Ink.G, FeedbackKit.Ink.B, 0.55f) };
        var presentNode = new Node("Present");
        presentNode.Transform.SetParent(body.Transform, false);
        presentNode.Transform.LocalPosition = new Vector3(0.22f, 0.22f, -0.53f);
        var present = presentNode.AddComponent<SpriteRenderer>();
        present.Size = new Vector2(0.36f, 0.36f);
        present.SortingOrder = 2;
        mine.frontObj = body;
        mine.crackObj = crack.Node;
        mine.present = present;
        return mine;
    }

    private static BaseMine CrashedTemplate()
    {
        var node = Node.NewTemplate("MineCrashed");
        var view = node.AddComponent<BaseMine>();
        view.type = BaseMine.Type.Crashed;
        var floor = Primitives.Create(PrimitiveType.Quad, "Floor", node.Transform);
        floor.Transform.LocalRotation = Mathx.FromEuler(90f, 0f, 0f);
        floor.Transform.LocalPosition = new Vector3(0f, 0.01f, 0f);
        floor.Transform.LocalScale = new Vector3(0.96f, 0.96f, 1f);
        floor.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = new Color(0.5f, 0.4f, 0.3f, 1f) };
        return view;
    }

    private static Animator MinerAnimator(string name, Transform parent)
    {
        var node = new Node(name);
        node.Transform.SetParent(parent, false);
        var controller = new AnimatorController(name);
        foreach (var p in new[] { "Idle", "Run", "Dig", "Attack", "Die" }) controller.AddParameter(p, AnimatorParameterType.Bool);
        controller.AddParameter("Dir", AnimatorParameterType.Int);
        controller.AddState("Idle");
        var animator = node.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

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
        ((Zarvo.UI.RectTransform)bar.Transform).SizeDelta = new Vector2(80f, 12f);
        miner.lifeBarOrg = bar;
        miner.bulletOrg = BaseField.Last?.MinerBullet.Node;
        miner.lifeBarSize = new Vector2(80f, 12f);
        miner.lifeBarOffset = 1.5f;
        miner.bodyAnimator = MinerAnimator("Body", node.Transform);
        miner.pickaxeAnimator = MinerAnimator("Pickaxe", node.Transform);
        miner.weaponAnimator = MinerAnimator("Weapon", node.Transform);
        miner.coverAnimator = MinerAnimator("Cover", node.Transform);
        var look = Primitives.Create(PrimitiveType.Cube, "Look", miner.bodyAnimator.Transform);
        look.Transform.LocalScale = new Vector3(1.1f, 1.1f, 1.1f);
        look.Transform.LocalPosition = new Vector3(0f, 0.55f, 0f);
        look.SharedMaterial = Lit(FeedbackKit.Orange);
        var helmet = Primitives.Create(PrimitiveType.Cube, "Helmet", miner.coverAnimator.Transform);
        helmet.Transform.LocalScale = new Vector3(0.6f, 0.2f, 0.6f);
        helmet.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        helmet.SharedMaterial = Lit(FeedbackKit.Gold);
        var group = node.AddComponent<HittableSpriteGroup>();
        miner.spriteGroup = group;
        _ = feedback;
        return miner;
    }

    private static Transform Arrow(string name, Color color)
    {
        var node = new Node(name);
        var sprite = node.AddComponent<SpriteRenderer>();
        sprite.Sprite = Packaged.Load<Sprite>(ArrowSprite);
        sprite.Size = new Vector2(1.2f, 1.2f);
        sprite.Color = color;
        sprite.SortingOrder = 5;
        node.Transform.Position = MinerMgr.Parked;
        return node.Transform;
    }

    private static void BuildHints(MinerMgr mgr)
    {
        mgr.baseIndicator = Arrow("BaseIndicator", FeedbackKit.Leaf);
        mgr.targetIndicator = Arrow("TargetIndicator", new Color(1f, 1f, 1f, 0.7f));
        var text = new Node("BaseDist");
        text.Transform.SetParent(mgr.baseIndicator, false);
        text.Transform.LocalPosition = new Vector3(0f, -1.1f, 0f);
        var mesh = text.AddComponent<TextMesh>();
        mesh.FontSize = 24;
        mesh.CharacterSize = 0.05f;
        mesh.Color = FeedbackKit.Cream;
        mgr.baseDistMesh = mesh;
        mgr.baseDistTrans = text.Transform;
        var line = new Node("BasePath").AddComponent<LineRenderer>();
        line.StartWidth = line.EndWidth = 0.25f;
        line.StartColor = line.EndColor = new Color(FeedbackKit.Sky.R, FeedbackKit.Sky.G, FeedbackKit.Sky.B, 0.8f);
        line.SortingOrder = 1;
        mgr.basePath = line;
    }
}
