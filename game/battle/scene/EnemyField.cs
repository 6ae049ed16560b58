using System.Numerics;
using StaticAssets.Scripts.Mine_Game.Enemy;
using StaticAssets.Scripts.Mine_Game.Enemy.EnemyUnit;
using Zarvo;
using Zarvo.Navigation;

namespace StaticAssets.Scripts.Mine_Game;

/// <summary>The enemy manager and the templates of the three enemy kinds; placeholder looks.</summary>
public static class EnemyField
{
    /// <summary>One enemy kind's body: agent radius, body radius, strike reach, seconds from swing to blow, look.</summary>
    public readonly record struct Kind(string Id, float Radius, float Range, float AttackRange, float AttackOffset, Color Color);

    public static readonly Kind[] Kinds =
    {
        new("001", 0.5f, 0.6f, 0.6f, 0.4f, FeedbackKit.Berry),
        new("002", 0.35f, 0.4f, 0.4f, 0.25f, new Color(0.62f, 0.36f, 0.78f, 1f)),
        new("003", 0.9f, 1.0f, 0.8f, 0.8f, new Color(0.6f, 0.18f, 0.26f, 1f)),
    };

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
        unit.lifeBarSize = new Vector2(80f, 10f);
        unit.lifeBarOffset = 1.2f;
        var controller = new AnimatorController("Enemy");
        controller.AddParameter("Idle", AnimatorParameterType.Bool);
        controller.AddParameter("Attack", AnimatorParameterType.Trigger);
        controller.AddParameter("Die", AnimatorParameterType.Trigger);
        controller.AddState("Idle");
        var animator = node.AddComponent<Animator>();
        animator.Controller = controller;
        unit.anim = animator;
        float size = kind.Radius * 2f;
        var look = Primitives.Create(PrimitiveType.Cube, "Look", node.Transform);
        look.Transform.LocalScale = new Vector3(size, size, size);
        look.Transform.LocalPosition = new Vector3(0f, size * 0.5f, 0f);
        look.SharedMaterial = new Material(Shader.Standard) { Color = kind.Color };
        var eye = Primitives.Create(PrimitiveType.Cube, "Eye", node.Transform);
        eye.Transform.LocalScale = new Vector3(size * 0.25f, size * 0.1f, size * 0.25f);
        eye.Transform.LocalPosition = new Vector3(-size * 0.3f, size + 0.02f, -size * 0.15f);
        eye.SharedMaterial = new Material(Shader.Standard) { Color = FeedbackKit.Cream };
        unit.firePos = eye.Transform;
        unit.spriteGroup = node.AddComponent<HittableSpriteGroup>();
        return unit;
    }
}
