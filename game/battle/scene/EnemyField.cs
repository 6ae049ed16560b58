using System.Numerics;
using StaticAssets.Scripts.Mine_Game.Enemy;
using StaticAssets.Scripts.Mine_Game.Enemy.EnemyUnit;
using Zarvo;
using Zarvo.Navigation;

namespace StaticAssets.Scripts.Mine_Game;

/// <summary>
/// The enemy manager and the templates of the three enemy kinds: "001" a crawler, "002" small, winged and fast,
/// "003" a big golem. Their sheets face −x at scale 1; the unit flips its node with x scale −1 to face +x.
/// </summary>
public static class EnemyField
{
    /// <summary>
    /// One enemy kind's body: agent radius, body radius, strike reach, seconds from swing to blow; the drawn size of
    /// its frames (the sheet's cell over its pixels a unit), the life bar's height over the ground point, and where
    /// its shots leave from (toward −x, the way it faces at scale 1).
    /// </summary>
    public readonly record struct Kind(string Id, float Radius, float Range, float AttackRange, float AttackOffset, float DrawSize, float BarOffset, Vector3 FirePos);

    public static readonly Kind[] Kinds =
    {
        new("001", 0.5f, 0.6f, 0.6f, 0.4f, 128f / 48f, 1.8f, new Vector3(-0.6f, 0f, 0.3f)),
        new("002", 0.35f, 0.4f, 0.4f, 0.25f, 128f / 52f, 1.9f, new Vector3(-0.4f, 0f, 0.6f)),
        new("003", 0.9f, 1.0f, 0.8f, 0.8f, 192f / 44f, 3.4f, new Vector3(-0.9f, 0f, 1.2f)),
    };

    /// <summary>Frames a second of standing, walking and falling.</summary>
    public const float IdleFps = 3f, WalkFps = 8f, DieFps = 8f;

    /// <summary>
    /// The swing's frame rate: its last frame, the strike, comes up as the blow lands, the kind's attack offset after
    /// the swing starts (a kind whose blow lands at once swings at 8 frames a second).
    /// </summary>
    public static float AttackFps(Kind kind, int frames) => kind.AttackOffset > 0f && frames > 1 ? (frames - 1) / kind.AttackOffset : 8f;

    /// <summary>A dead enemy lies until the unit returns it to the pool, fading out over the last part of that time.</summary>
    public const float DeadLength = StaticAssets.Scripts.Mine_Game.Enemy.EnemyUnit.EnemyUnitState.EnemyStateDead.DISPOSE_DELAY, FadeFrom = DeadLength * 0.7f;

    public sealed class Parts
    {
        public required EnemyMgr Enemies { get; init; }
        public required EnemyUnit[] Templates { get; init; }
    }

    public static Parts? Last { get; private set; }

    public static Parts Build()
    {
        var mgr = new Node(nameof(EnemyMgr)).AddComponent<EnemyMgr>();
        mgr.enemyRoot = new Node("Enemies").Transform;
        var templates = new EnemyUnit[Kinds.Length];
        var infos = new EnemyOrgInfo[Kinds.Length];
        for (int i = 0; i < Kinds.Length; i++)
        {
            templates[i] = Template(Kinds[i]);
            infos[i] = new EnemyOrgInfo(Kinds[i].Id) { enemyOrg = templates[i] };
        }
        mgr.configList = infos;
        return Last = new Parts { Enemies = mgr, Templates = templates };
    }

    private static EnemyUnit Template(Kind kind)
    {
        var node = Node.NewTemplate("Enemy_" + kind.Id);
        var agent = node.AddComponent<NavAgent>();
        agent.Radius = kind.Radius;
        agent.StoppingDistance = 0f;
        // Enemies face by x scale: a turning node would spin their flat looks.
        agent.UpdateRotation = false;
        // Off until the enemy has broken the mine it stands in, so a spawn inside rock is not pushed out of it.
        agent.Enabled = false;
        var unit = node.AddComponent<EnemyUnit>();
        unit.navMeshAgent = agent;
        unit.range = kind.Range;
        unit.attackRange = kind.AttackRange;
        unit.attackOffset = kind.AttackOffset;
        unit.lifeBarSize = kind.Id == "003" ? new Vector2(110f, 12f) : new Vector2(80f, 10f);
        unit.lifeBarOffset = kind.BarOffset;
        var look = BattleArt.Flat("Look", node.Transform, null, BattleArt.Order.Unit, new Vector2(kind.DrawSize, kind.DrawSize));
        var animator = node.AddComponent<Animator>();
        animator.Controller = Controller(kind);
        unit.anim = animator;
        look.Sprite = BattleArt.Frame(BattleArt.Enemy(kind.Id), "idle_0");
        var fire = new Node("FirePos");
        fire.Transform.SetParent(node.Transform, false);
        fire.Transform.LocalPosition = kind.FirePos;
        unit.firePos = fire.Transform;
        node.AddComponent<RowSort>().layers = new[] { look.Transform };
        unit.spriteGroup = node.AddComponent<HittableSpriteGroup>();
        unit.spriteGroup.Reset();
        return unit;
    }

    /// <summary>
    /// The bool "Idle" switches between standing and walking; the trigger "Attack" plays one swing and goes back;
    /// the trigger "Die" plays the fall from any state, holds the last frame and fades it out.
    /// </summary>
    public static AnimatorController Controller(Kind kind)
    {
        string sheet = BattleArt.Enemy(kind.Id);
        var c = new AnimatorController("Enemy" + kind.Id);
        // Standing until the unit says it moves, so a fresh enemy does not walk on the spot.
        c.AddParameter("Idle", AnimatorParameterType.Bool, 1f);
        c.AddParameter("Attack", AnimatorParameterType.Trigger);
        c.AddParameter("Die", AnimatorParameterType.Trigger);
        BattleArt.SpriteState(c, "Idle", "Look", BattleArt.Frames(sheet, "idle_"), IdleFps, true);
        BattleArt.SpriteState(c, "Walk", "Look", BattleArt.Frames(sheet, "walk_"), WalkFps, true);
        var swing = BattleArt.Frames(sheet, "attack_");
        BattleArt.SpriteState(c, "Attack", "Look", swing, AttackFps(kind, swing.Length), false);
        var die = BattleArt.SpriteState(c, "Die", "Look", BattleArt.Frames(sheet, "die_"), DieFps, false);
        die.Length = DeadLength;
        die.With(AnimationTrack.Color("Look", (0f, Color.White), (FadeFrom, Color.White), (DeadLength, new Color(1f, 1f, 1f, 0f))));
        c.AddAnyStateTransition("Die").When("Die", ConditionMode.If);
        // A swing may restart a swing; nothing leaves the fall.
        foreach (var from in new[] { "Idle", "Walk", "Attack" }) c.AddTransition(from, "Attack").When("Attack", ConditionMode.If);
        c.AddTransition("Idle", "Walk").When("Idle", ConditionMode.IfNot);
        c.AddTransition("Walk", "Idle").When("Idle", ConditionMode.If);
        c.AddTransition("Attack", "Idle").AfterExitTime().When("Idle", ConditionMode.If);
        c.AddTransition("Attack", "Walk").AfterExitTime().When("Idle", ConditionMode.IfNot);
        return c;
    }
}
