/*
 * Runs the miner's behaviour as one class each for idling, moving, digging, attacking and death.
 * The four living states begin Update with the shared base step, then pass the joystick to the
 * miner, refresh its targets and call Idle, Move, Dig or Attack on it when another behaviour is
 * due. Static helpers in the base class drive the miner's four animators together and remember
 * which switch is on. Footsteps, digging and shots are timed against Time.GameTime. Death ends the
 * game on entry and has no update step of its own.
 */
using StaticAssets.Scripts.Config;
using StaticAssets.Scripts.Frame.UnitStateMachine;
using StaticAssets.Scripts.Mine_Game;
using StaticAssets.Scripts.Mine_Game.Input;
using StaticAssets.Scripts.Mine_Game.Mine;
using StaticAssets.Scripts.Mine_Game.Miner;
using Zarvo;

namespace StaticAssets.Scripts.Mine_Game.Miner
{
    public enum MinerStateEnum
    {
        Idle = 0,
        Moving = 1,
        Digging = 2,
        Attacking = 3,
        Dead = 4,
    }
}

/// <summary>The base of the miner's five states: the shared update step and the animator switches.</summary>
public abstract class MinerState : BaseState<MinerStateEnum>
{
    /// <summary>
    /// The numbers are sent to the animators as the Dir integer, so changing one means changing the
    /// animators' conditions too.
    /// </summary>
    public enum Direction
    {
        Up = 0,
        Down = 1,
        Left = 2,
        Right = 3,
    }

    public static readonly int AnimKeyIdle;
    public static readonly int AnimKeyRun;
    public static readonly int AnimKeyDig;
    public static readonly int AnimKeyAttack;
    public static readonly int AnimKeyDie;
    public static readonly int AnimKeyDir;

    /// <summary>The switch now on, shared by every state; none at first.</summary>
    protected static int _animState = int.MinValue;

    static MinerState()
    {
        // The texts must equal the animators' parameter names: the first five are on/off switches,
        // Dir takes an integer.
        AnimKeyIdle = Animator.StringToHash("Idle");
        AnimKeyRun = Animator.StringToHash("Run");
        AnimKeyDig = Animator.StringToHash("Dig");
        AnimKeyAttack = Animator.StringToHash("Attack");
        AnimKeyDie = Animator.StringToHash("Die");
        AnimKeyDir = Animator.StringToHash("Dir");
    }

    protected MinerState(StateMachine<BaseState<MinerStateEnum>, MinerStateEnum>? machine, MinerStateEnum state) : base(machine, state) { }

    public static int AnimState => _animState;

    protected static Miner? Unit => MinerMgr.Inst?.miner;

    /// <summary>
    /// A missing input manager or joystick reads as a released stick.
    /// </summary>
    protected static System.Numerics.Vector2 Stick => InputManager.Inst?.joystick?.Value ?? System.Numerics.Vector2.Zero;

    public override void Update(UnitStateParam? param)
    {
        // The states call this before they trace, so it judges the target left by an earlier
        // trace.
        if (Unit is { } miner && miner.HasActiveTarget()) GameMgr.Inst?.StartWaveCounting();
    }

    /// <summary>
    /// Turns the previous switch off before the new one on, so only one of the state switches set
    /// here stays on. Without a miner nothing changes, not even the remembered switch.
    /// </summary>
    public static void SetAnimState(int hash)
    {
        if (Unit is not { } m) return;
        if (_animState != int.MinValue)
        {
            m.bodyAnimator?.SetBool(_animState, false);
            m.pickaxeAnimator?.SetBool(_animState, false);
            m.weaponAnimator?.SetBool(_animState, false);
            m.coverAnimator?.SetBool(_animState, false);
        }
        m.bodyAnimator?.SetBool(hash, true);
        m.pickaxeAnimator?.SetBool(hash, true);
        m.weaponAnimator?.SetBool(hash, true);
        m.coverAnimator?.SetBool(hash, true);
        _animState = hash;
    }

    public static void SetAnimDirection(Direction direction)
    {
        if (Unit is not { } m) return;
        int d = (int)direction;
        m.bodyAnimator?.SetInteger(AnimKeyDir, d);
        m.pickaxeAnimator?.SetInteger(AnimKeyDir, d);
        m.weaponAnimator?.SetInteger(AnimKeyDir, d);
        m.coverAnimator?.SetInteger(AnimKeyDir, d);
    }

    public static void SetAnimDirection(float x, float y)
    {
        // Zero input keeps the last facing; DirectionOf would otherwise answer Right for it.
        if (x == 0f && y == 0f) return;
        SetAnimDirection(DirectionOf(x, y));
    }

    /// <summary>
    /// The longer axis decides and a tie goes to the horizontal one: (0.3, -0.8) gives Down, (0.5,
    /// -0.5) gives Right.
    /// </summary>
    public static Direction DirectionOf(float x, float y)
    {
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        if (ax < ay) return y < 0f ? Direction.Down : Direction.Up;
        return x < 0f ? Direction.Left : Direction.Right;
    }
}

public class MinerStateIdle : MinerState
{
    public MinerStateIdle(StateMachine<BaseState<MinerStateEnum>, MinerStateEnum>? machine, MinerStateEnum state) : base(machine, state) { }

    public override void Enter(UnitStateParam? param)
    {
        SetAnimState(AnimKeyIdle);
        Unit?.SetInput(0f, 0f);
    }

    public override void Update(UnitStateParam? param)
    {
        base.Update(param);
        if (Unit is not { } m) return;
        m.SetInput(Stick);
        // Movement wins over attack: targets are traced only while the stick is at rest.
        if (m.InputValue > 0f)
        {
            m.Move();
            return;
        }
        m.TraceAttackTarget();
        if (m.HasActiveTarget()) m.Attack();
    }
}

public class MinerStateMoving : MinerState
{
    public const float FootstepInterval = 0.4f;
    public const float FootstepVolume = 0.2f;

    /// <summary>
    /// Kept when the state is left, so quick stops and starts cannot sound steps faster than the
    /// interval.
    /// </summary>
    private float _nextFootstepTime;

    public MinerStateMoving(StateMachine<BaseState<MinerStateEnum>, MinerStateEnum>? machine, MinerStateEnum state) : base(machine, state) { }

    public override void Enter(UnitStateParam? param) => SetAnimState(AnimKeyRun);

    public override void Update(UnitStateParam? param)
    {
        base.Update(param);
        if (Unit is not { } m) return;
        // Tested before this update's stick is read, so it judges the input set by an earlier
        // call.
        if (m.InputValue == 0f)
        {
            m.Idle();
            return;
        }
        m.SetInput(Stick);
        m.TraceDigTarget();
        m.TraceAttackTarget();
        SetAnimDirection(m.Input.X, m.Input.Y);
        if (m.DigTarget.HasValue) m.Dig();
        float now = Time.GameTime;
        if (now >= _nextFootstepTime)
        {
            // Counted from now, not from the missed deadline, so a long gap gives one sound and no
            // burst.
            _nextFootstepTime = now + FootstepInterval;
            BattleLinks.Play2D?.Invoke("Footstep", FootstepVolume, Rand.Cosmetic.Range(0.5f, 1.5f), 0f);
        }
    }
}

public class MinerStateDigging : MinerState
{
    private float _nextPreDigTime;
    private float _nextDigTime;
    private bool _animPlayed;
    private bool _dug;

    public MinerStateDigging(StateMachine<BaseState<MinerStateEnum>, MinerStateEnum>? machine, MinerStateEnum state) : base(machine, state) { }

    /// <summary>
    /// Each entry allows one swing. With digDelay 0.2 and digInterval 0.5, entering at 10.0 starts
    /// the animation on the first update, lands the hit from 10.2 and leaves from 10.5.
    /// </summary>
    public override void Enter(UnitStateParam? param)
    {
        _animPlayed = false;
        _dug = false;
        _nextPreDigTime = Time.GameTime;
        _nextDigTime = Time.GameTime + (Unit?.digDelay ?? 0f);
    }

    public override void Update(UnitStateParam? param)
    {
        base.Update(param);
        if (Unit is not { } m) return;
        float now = Time.GameTime;
        m.SetInput(Stick);
        m.TraceDigTarget();
        SetAnimDirection(m.Input.X, m.Input.Y);
        if (m.InputValue == 0f)
        {
            m.Idle();
            return;
        }
        if (!m.DigTarget.HasValue)
        {
            m.Move();
            return;
        }
        // This exit comes before the hit, so digDelay must stay below digInterval or no hit lands.
        if (now >= _nextPreDigTime + m.digInterval)
        {
            m.Move();
            return;
        }
        // Zeroed only now, because the facing and the release check above need the real stick.
        m.SetInput(0f, 0f);
        if (now >= _nextPreDigTime && !_animPlayed)
        {
            SetAnimState(AnimKeyDig);
            _animPlayed = true;
        }
        if (now >= _nextDigTime && !_dug && m.DigTarget is { } target && MineMgr.Inst is { } grid)
        {
            grid.MineDig(target, m.DigDamage);
            // Asked after the hit: a mine that survives blocks further hits until the next entry,
            // a broken one sends the miner on at once.
            if (grid.MineExists(target)) _dug = true;
            else m.Move();
        }
    }
}

public class MinerStateAttacking : MinerState
{
    /// <summary>
    /// Not reset on entry, so leaving and re-entering the state does not shorten the wait between
    /// shots.
    /// </summary>
    private float _nextAttackTime;
    private readonly WeaponInfo _shot = new("0", 0);

    public MinerStateAttacking(StateMachine<BaseState<MinerStateEnum>, MinerStateEnum>? machine, MinerStateEnum state) : base(machine, state) { }

    public float NextAttackTime => _nextAttackTime;

    public override void Enter(UnitStateParam? param) => SetAnimState(AnimKeyAttack);

    public override void Update(UnitStateParam? param)
    {
        base.Update(param);
        if (Unit is not { } m) return;
        m.SetInput(Stick);
        if (m.InputValue > 0f)
        {
            m.Move();
            return;
        }
        m.TraceAttackTarget();
        if (!m.HasActiveTarget())
        {
            m.Idle();
            return;
        }
        // Non-null by the HasActiveTarget check above, which must stay ahead of this line.
        var target = m.AttackTarget!;
        SetAnimState(AnimKeyAttack);
        var tp = target.GetPos();
        var mp = m.GetPos();
        // Facing uses the ground plane, with z as up: from (2, 3) to a target at (5, 9) the offset
        // is (3, 6), so Up.
        SetAnimDirection(tp.X - mp.X, tp.Z - mp.Z);
        float now = Time.GameTime;
        if (now >= _nextAttackTime)
        {
            // The shot copies the row's numbers, so one row serves every shot.
            _shot.attack = m.AttackDamage;
            _shot.hitStrength = m.hitStrength;
            MineLinks.Shoot?.Invoke(target, m.bulletOrg, _shot, mp);
            _nextAttackTime = now + m.AttackInterval;
        }
    }
}

public class MinerStateDead : MinerState
{
    public MinerStateDead(StateMachine<BaseState<MinerStateEnum>, MinerStateEnum>? machine, MinerStateEnum state) : base(machine, state) { }

    public override void Enter(UnitStateParam? param)
    {
        SetAnimState(AnimKeyDie);
        GameMgr.Inst?.GameEnd();
    }
}
