using System.Numerics;
using StaticAssets.Scripts.Frame;
using StaticAssets.Scripts.Mine_Game;
using StaticAssets.Scripts.Mine_Game.Miner;
using Zarvo;

/// <summary>
/// A portal zone: the base portal takes the miner to the last placed (or last used) field portal, a field portal takes
/// it to the base portal. After a jump every portal rests for the jumping zone's delay, so the arrival does not send
/// the miner straight back.
/// </summary>
public class PortalTrigger : Trigger
{
    public const float EnteredSpin = 360f;
    public const float IdleSpin = 90f;
    public const float BarWidth = 2f;
    public const float ChargingScale = 1.1f;
    public static readonly Color RestColor = new(1f, 1f, 1f, 0.8f);

    static PortalTrigger() => Runtime.Resetting += () =>
    {
        LastTrigger = null;
        _nextTriggerTime = 0f;
    };

    public SpriteRenderer? bg;
    public SpriteRenderer? progress;
    public Renderer? label;

    /// <summary>The field portal the base portal leads to; none until a portal is placed.</summary>
    public static PortalTrigger? LastTrigger { get; private set; }

    /// <summary>The game time before which no portal reacts; shared by all portals and kept across battles.</summary>
    private static float _nextTriggerTime;

    private Transform? _bgTrans;

    protected override void OnAwake()
    {
        base.OnAwake();
        _bgTrans = bg?.Transform;
        if (bg is not null) bg.Color = RestColor;
    }

    public void SetAsLast() => LastTrigger = this;

    public static void ResetLast() => LastTrigger = null;

    private bool IsBasePortal => TriggerMgr.Inst?.portalTrigger == this;

    protected override void OnEnter()
    {
        if (LastTrigger is null)
        {
            Entered = false;
            MinerMgr.Inst?.ShowTip("TIP_NO_PORTAL");
            return;
        }
        if (Time.GameTime < _nextTriggerTime || (IsBasePortal && GameMgr.Inst?.State == GameState.Combat))
        {
            Entered = false;
            return;
        }
        if (progress is not null) progress.Enabled = true;
        if (label is not null) label.Enabled = false;
        if (bg is not null) bg.Color = Color.White;
        if (_bgTrans is not null) _bgTrans.LocalScale = new Vector3(ChargingScale);
        BattleLinks.Play2D?.Invoke("Portal", 1f, 1f, 0f);
    }

    protected override void OnUpdate()
    {
        float now = Time.GameTime;
        // Digging inside the zone restarts its countdown (a zone that has fired stays fired for this stay).
        if (Entered && !float.IsPositiveInfinity(TriggerTime) && MinerMgr.Inst?.miner?.State == MinerStateEnum.Digging)
            TriggerTime = now + delay;
        if (_bgTrans is not null)
        {
            float degrees = (Entered ? EnteredSpin : IdleSpin) * Time.DeltaTime;
            // About the world's vertical, whatever the sprite's own tilt.
            _bgTrans.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * (MathF.PI / 180f)) * _bgTrans.Rotation;
        }
        if (Entered && progress is not null)
        {
            float left = delay > 0f ? Mathx.Clamp01((TriggerTime - now) / delay) : 0f;
            progress.Size = new Vector2(BarWidth - BarWidth * left, progress.Size.Y);
        }
    }

    protected override void OnTrigger()
    {
        var agent = MinerMgr.Inst?.miner?.navMeshAgent;
        if (IsBasePortal)
        {
            if (LastTrigger is { } last && EngineObject.IsAlive(last)) agent?.Warp(last.Trans.Position);
        }
        else if (TriggerMgr.Inst?.portalTrigger is { } home)
        {
            agent?.Warp(home.Trans.Position);
            SetAsLast();
        }
        BattleTrace.Write(IsBasePortal ? "portal to field" : "portal to base");
        _nextTriggerTime = Time.GameTime + delay;
    }

    protected override void OnExit()
    {
        if (_bgTrans is not null) _bgTrans.LocalScale = Vector3.One;
        if (bg is not null) bg.Color = RestColor;
        if (progress is not null) progress.Enabled = false;
        if (label is not null) label.Enabled = true;
        if (Time.GameTime >= _nextTriggerTime) SoundMgr.Inst?.Stop(SoundMgr.Sound.Portal);
    }
}
