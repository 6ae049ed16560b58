using System.Numerics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Game.Tests.Logic;
using StaticAssets.Scripts.Frame;
using StaticAssets.Scripts.Mine_Game;
using StaticAssets.Scripts.Mine_Game.Miner;
using Zarvo;
using Zarvo.Audio;
using Zarvo.Pooling;
using Zarvo.UI;
using Direction = MinerState.Direction;

namespace Game.Tests.Battle;

/// <summary>
/// What the battle looks and sounds like as the scene builds it: every picture, clip and phrase it names is there,
/// the miner's four layers follow its switches and facing, the enemies' animators play their states, and every
/// sprite of a unit flashes when it is hit.
/// </summary>
public sealed partial class LookTests : BattleTestBase
{
    private static IEnumerable<SpriteRenderer> Sprites(Node root) => root.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);

    [Fact]
    public void Every_sprite_clip_and_phrase_key_the_scene_and_the_code_name_exists()
    {
        EnterBattle();
        Host.RunFrame();
        var field = MineField.Last!;
        // Templates: each sprite renderer has its picture (a missing frame also logs an error, which fails the fixture).
        var still = field.MineTemplates.Select(m => m.Node).Append(field.CrashedTemplate.Node).Append(field.Miner.bulletOrg!)
            .Append(field.MinerMgr.baseIndicator!.Node).Append(field.MinerMgr.targetIndicator!.Node);
        foreach (var root in still)
            foreach (var r in Sprites(root).Where(r => r.Node.Name != "Present"))
                Assert.True(r.Sprite is not null, $"{root.Name}/{r.Node.Name} has no sprite");
        Assert.All(field.Mines.presentSprites, s => Assert.NotNull(s));
        Assert.NotNull(field.MinerMgr.coinSprite);
        Assert.All(FeedbackKit.DigitSprites(), s => Assert.NotNull(s));

        // Animated looks: every state of every layer that has frames plays them, every enemy state has its frames.
        foreach (var (layer, states) in MineField.Layers)
        {
            var animator = layer switch
            {
                "body" => field.Miner.bodyAnimator!,
                "pickaxe" => field.Miner.pickaxeAnimator!,
                "weapon" => field.Miner.weaponAnimator!,
                _ => field.Miner.coverAnimator!,
            };
            foreach (var state in states)
                for (int dir = 0; dir < 4; dir++)
                {
                    var s = animator.Controller!.FindState(MineField.StateName(state, dir))!;
                    Assert.True(s.Tracks.Any(t => t.Property == TrackProperty.Sprite && t.Frames.Length >= 2 || state == "Die" && t.Frames.Length >= 1),
                        $"{layer} {state} {MineField.DirNames[dir]} has no frames");
                }
        }
        foreach (var enemy in EnemyField.Last!.Templates)
            foreach (var state in new[] { "Idle", "Walk", "Attack", "Die" })
                Assert.Contains(enemy.anim!.Controller!.FindState(state)!.Tracks, t => t.Property == TrackProperty.Sprite && t.Frames.Length >= 2);

        // Every clip of the sound table and the music loads from where the table says.
        var sound = SoundMgr.Inst!;
        Assert.Equal(Enum.GetValues<SoundMgr.Sound>().Length, sound.sounds.Length);
        foreach (var record in sound.sounds) Assert.True(Packaged.Load<AudioClip>(sound.soundPath + record.fileName) is not null, record.fileName);
        foreach (var record in sound.musics) Assert.True(Packaged.Load<AudioClip>(sound.musicPath + record.fileName) is not null, record.fileName);

        // Every phrase key the battle's code names has its English and Simplified Chinese text.
        var keys = BattleKeys();
        Assert.Contains("HP_ORE_FULL", keys.Keys);
        foreach (var language in new[] { "English", "ChineseSimplified" })
        {
            var phrases = JsonNode.Parse(File.ReadAllText(Repo.Content("resources", "Translations", language + ".json")))!["phrases"]!.AsArray()
                .Select(p => (string)p!["key"]!).ToHashSet(StringComparer.Ordinal);
            foreach (var (key, where) in keys) Assert.True(phrases.Contains(key), $"{language} lacks '{key}' (named in {where})");
        }
        Assert.Empty(Errors);
    }

    // A phrase key as the battle's code writes it: upper-case words joined by underscores, in quotes.
    [GeneratedRegex(@"""([A-Z][A-Z0-9]*(?:_[A-Z0-9]+)+)""")]
    private static partial Regex KeyLiteral();

    private static Dictionary<string, string> BattleKeys()
    {
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Repo.Root, "game", "battle"), "*.cs", SearchOption.AllDirectories))
            foreach (Match m in KeyLiteral().Matches(File.ReadAllText(file)))
                keys.TryAdd(m.Groups[1].Value, Path.GetRelativePath(Repo.Root, file));
        return keys;
    }

    [Theory]
    [InlineData("Idle", Direction.Down, "down", true, false)]
    [InlineData("Run", Direction.Left, "left", true, false)]
    [InlineData("Dig", Direction.Up, "up", true, false)]
    [InlineData("Attack", Direction.Right, "right", false, true)]
    [InlineData("Die", Direction.Left, "left", false, false)]
    public void The_miner_layers_show_the_frames_of_the_switch_that_is_on_toward_its_facing(string state, Direction dir, string d, bool pickaxe, bool weapon)
    {
        EnterBattle();
        MinerState.SetAnimState(Animator.StringToHash(state));
        MinerState.SetAnimDirection(dir);
        Host.RunFrame();
        var m = MineField.Last!.Miner;
        string s = state.ToLowerInvariant();
        string? Shown(Animator a) => a.Node.GetComponent<SpriteRenderer>()!.Sprite?.Name;
        Assert.Equal($"body_{s}_{d}_0", Shown(m.bodyAnimator!));
        Assert.Equal(pickaxe ? $"pickaxe_{s}_{d}_0" : null, Shown(m.pickaxeAnimator!));
        Assert.Equal(weapon ? $"weapon_{s}_{d}_0" : null, Shown(m.weaponAnimator!));
        // The hand over the tool goes with the tool; in death nothing covers the body.
        Assert.Equal(state == "Die" ? null : $"cover_{s}_{d}_0", Shown(m.coverAnimator!));

        // A turn while in the same state changes the frames at once; the layers stay in step.
        MinerState.SetAnimDirection(dir == Direction.Up ? Direction.Down : Direction.Up);
        Host.RunFrame();
        string turned = dir == Direction.Up ? "down" : "up";
        Assert.Equal($"body_{s}_{turned}_0", Shown(m.bodyAnimator!));
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_miner_runs_through_its_frames_and_the_dig_swings_once_a_dig_interval()
    {
        EnterBattle();
        var m = MineField.Last!.Miner;
        var body = m.bodyAnimator!.Node.GetComponent<SpriteRenderer>()!;
        MinerState.SetAnimState(MinerState.AnimKeyRun);
        var seen = new List<string>();
        for (int i = 0; i < 30; i++)
        {
            Host.RunFrame();
            if (seen.Count == 0 || seen[^1] != body.Sprite!.Name) seen.Add(body.Sprite!.Name);
        }
        // Half a second at 10 frames a second: the four frames in order, then round again.
        Assert.Equal(["body_run_down_0", "body_run_down_1", "body_run_down_2", "body_run_down_3", "body_run_down_0"], seen.Take(5));

        MinerState.SetAnimState(MinerState.AnimKeyDig);
        Host.RunFrame();
        Assert.Equal("body_dig_down_0", body.Sprite!.Name);
        // One swing (three frames) takes one dig interval, then the next swing starts.
        float start = Time.GameTime;
        RunUntil(() => body.Sprite!.Name == "body_dig_down_2", 2f);
        RunUntil(() => body.Sprite!.Name == "body_dig_down_0", 2f);
        Assert.Equal(m.digInterval, Time.GameTime - start, 1);
        Assert.Empty(Errors);
    }

    /// <summary>An enemy look driven by its kind's controller alone, without the unit's states.</summary>
    private static (Animator Anim, SpriteRenderer Look) EnemyLook(EnemyField.Kind kind)
    {
        string id = kind.Id;
        var node = new Node("Enemy " + id);
        var look = new Node("Look");
        look.Transform.SetParent(node.Transform, false);
        var sprite = look.AddComponent<SpriteRenderer>();
        var anim = node.AddComponent<Animator>();
        anim.Controller = EnemyField.Controller(kind);
        return (anim, sprite);
    }

    [Theory]
    [InlineData("001")]
    [InlineData("002")]
    [InlineData("003")]
    public void An_enemy_stands_walks_swings_once_striking_as_its_blow_lands_and_falls_for_good_fading_out(string id)
    {
        EnterBattle();
        var kind = EnemyField.Kinds.Single(k => k.Id == id);
        var (anim, look) = EnemyLook(kind);
        string Playing() => anim.GetCurrentAnimatorStateInfo().Name;
        Host.RunFrame();
        Assert.Equal("Idle", Playing());
        Assert.StartsWith("idle_", look.Sprite!.Name);

        anim.SetBool("Idle", false);
        Host.RunFrame();
        Assert.Equal("Walk", Playing());

        // A swing, then back to walking (the switch is still off) once the swing's frames are through.
        anim.SetTrigger("Attack");
        Host.RunFrame();
        Assert.Equal(("Attack", "attack_0"), (Playing(), look.Sprite!.Name));
        float swing = Time.GameTime;
        RunUntil(() => look.Sprite!.Name == "attack_2", 2f);
        Assert.InRange(Time.GameTime - swing, kind.AttackOffset - 1.5f * Step, kind.AttackOffset + 1.5f * Step);
        RunUntil(() => Playing() != "Attack", 2f);
        Assert.Equal("Walk", Playing());

        // The fall wins over a swing asked for in the same frame, and nothing leaves it.
        anim.SetTrigger("Attack");
        anim.SetTrigger("Die");
        Host.RunFrame();
        Assert.Equal("Die", Playing());
        for (int i = 0; i < 20; i++) Host.RunFrame();
        anim.SetBool("Idle", true);
        for (int i = 0; i < (int)(EnemyField.DeadLength * 60f); i++) Host.RunFrame();
        Assert.Equal(("Die", "die_2"), (Playing(), look.Sprite!.Name));
        Assert.Equal(0f, look.Color.A, 2);

        // Back from the pool: standing, in full colour.
        anim.Rebind();
        Host.RunFrame();
        Assert.Equal("Idle", Playing());
        Assert.Equal(1f, look.Color.A);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_hit_flashes_every_sprite_of_the_miner_and_of_each_enemy_kind()
    {
        EnterBattle();
        var miner = MineField.Last!.Miner;
        var units = new List<(Node Root, HittableSpriteGroup Group)> { (miner.Node, miner.spriteGroup!) };
        foreach (var t in EnemyField.Last!.Templates)
        {
            var copy = ObjectPool.Spawn(t.Node);
            units.Add((copy, copy.GetComponent<HittableSpriteGroup>()!));
        }
        Host.RunFrame();
        foreach (var (root, group) in units)
        {
            var all = Sprites(root).ToList();
            Assert.NotEmpty(all);
            Assert.Equal(all.ToHashSet(), group.renderers.ToHashSet());
            group.Blink();
            Assert.All(all, r => Assert.Equal(Time.TimeSinceSceneLoad, r.ResolveFloat(HittableSpriteGroup.HIT_TIME_KEY), 3));
        }
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(-1f, true)]
    [InlineData(1f, false)]
    public void A_unit_lower_on_the_screen_is_drawn_over_one_above_it_and_the_miners_layers_keep_their_order(float enemyZ, bool enemyInFront)
    {
        EnterBattle();
        var miner = MineField.Last!.Miner;
        var enemy = ObjectPool.Spawn(EnemyField.Last!.Templates[2].Node);
        enemy.Transform.Position = miner.Transform.Position + new Vector3(0.3f, 0f, enemyZ);
        MinerState.SetAnimState(MinerState.AnimKeyAttack);
        Host.RunFrame();
        var list = new RenderList();
        list.Build(Mgr.gameCamera!);
        int At(Renderer r) => list.Blended.ToList().IndexOf(r);
        var layers = new[] { miner.bodyAnimator!, miner.pickaxeAnimator!, miner.weaponAnimator!, miner.coverAnimator! }
            .Select(a => a.Node.GetComponent<SpriteRenderer>()!).Where(r => r.Sprite is not null).ToList();
        Assert.Equal(3, layers.Count);
        var drawn = layers.Select(At).ToList();
        Assert.Equal(drawn.Order(), drawn);
        int look = At(enemy.Transform.Find("Look")!.Node.GetComponent<SpriteRenderer>()!);
        Assert.Equal(enemyInFront, drawn.All(i => i < look));
        Assert.Equal(!enemyInFront, drawn.All(i => i > look));

        // Far up or down the field the lift still keeps every layer over the opaque ground, which hides what is under it.
        float ground = Node.Find("Ground")!.Transform.Position.Y, camera = Mgr.gameCamera!.Transform.Position.Y;
        foreach (float z in new[] { 400f, -400f })
        {
            miner.Transform.Position = new Vector3(0f, 0f, z);
            Host.RunFrame();
            Assert.All(layers, r => Assert.InRange(r.Transform.Position.Y, ground + 0.1f, camera - 1f));
        }
        Assert.Empty(Errors);
    }
}
