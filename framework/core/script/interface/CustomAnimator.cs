using Kelvarine.Method;
using Kelvarine.UpdateSpace;
using Zarvo;

namespace Kelvarine.ScriptInterface;

/// <summary>
/// Drives the engine animator on its object by hand from the framework's late-frame list, so it can follow unscaled
/// time and report when a non-looping state has finished. It advances exactly while it is enabled.
/// </summary>
public class CustomAnimator : Behaviour
{
    public const string UpdateKey = "CustomAnimator";

    /// <summary>The animator state to play.</summary>
    public string State = "";

    protected Animator? mAnimator;
    protected Action<string>? mEndCallback;
    protected UpdateObject? lateUpdateobject;

    /// <summary>The animator has a state named <see cref="State"/> on layer 0.</summary>
    public bool CanPlay { get; protected set; }

    /// <summary>Advance by unscaled frame time (so it runs while the game is paused).</summary>
    public bool UnScaledTime { get; set; }

    public bool IsPlaying => Enabled;

    /// <summary>True without a controller; otherwise when the current state does not loop and has reached its end.</summary>
    public virtual bool IsDone
    {
        get
        {
            if (mAnimator is null || !mAnimator.HasController) return true;
            var info = mAnimator.GetCurrentAnimatorStateInfo(0);
            return !info.Loop && Mathx.Clamp01(info.NormalizedTime) == 1f;
        }
    }

    protected override void Wake()
    {
        UnScaledTime = false;
        mAnimator = GetComponent<Animator>();
        if (mAnimator is not null && mAnimator.Enabled) mAnimator.Enabled = false;
        GetCanPlay();
        Enabled = false;
        lateUpdateobject = new UpdateObject(UpdateKey, new MethodActionDelegate(AniUpdate), this) { MaxTime = 0f };
        GameUpdateManager.SetLateUpdateOwner(lateUpdateobject);
    }

    public virtual void GetCanPlay()
        => CanPlay = mAnimator is not null && mAnimator.HasState(0, Animator.StringToHash(State));

    /// <summary>Stores the end callback, and the state when one is given.</summary>
    public virtual void Init(Action<string>? endCallback, string? state)
    {
        mEndCallback = endCallback;
        if (!string.IsNullOrEmpty(state)) State = state;
    }

    public virtual bool Play(string state)
    {
        if (Enabled && State == state) return true;
        State = state;
        GetCanPlay();
        return Play();
    }

    /// <summary>Starts <see cref="State"/> from its beginning; true at once when already playing.</summary>
    public virtual bool Play()
    {
        if (!CanPlay) return false;
        if (Enabled) return true;
        mAnimator!.Enabled = false;
        mAnimator.Rebind();
        mAnimator.Play(State, 0);
        Enabled = true;
        return true;
    }

    public virtual void Stop()
    {
        if (!CanPlay) return;
        if (mAnimator is not null) mAnimator.Enabled = false;
        Enabled = false;
    }

    /// <summary>Stops and reports the state as finished.</summary>
    public virtual void GoToEnd()
    {
        Stop();
        mEndCallback?.Invoke(State);
    }

    public virtual void SetEnable(bool enable)
    {
        if (Enabled != enable) Enabled = enable;
    }

    public virtual void RegLateUpdate() => lateUpdateobject?.RegToOwner();

    public virtual void UnRegLateUpdate() => lateUpdateobject?.UnRegToOwner();

    protected override void OnDestroyed() => UnRegLateUpdate();

    protected override void OnDisabled() => UnRegLateUpdate();

    protected override void OnEnabled() => RegLateUpdate();

    /// <summary>One late frame: advances the animator and finishes a non-looping state at its end.</summary>
    public virtual void AniUpdate()
    {
        if (!CanPlay || mAnimator is null)
        {
            Enabled = false;
            return;
        }
        mAnimator.Update(UnScaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
        if (IsDone) GoToEnd();
    }
}

public enum UIAniType
{
    None = 0,
    Show = 1,
    Hide = 2,
    Normal = 3,
    Custom = 4,
}

/// <summary>A hand-driven animator with a kind; only a custom one plays a named state.</summary>
public class UIAnimator : CustomAnimator
{
    public UIAniType Type = UIAniType.None;

    public override bool Play(string state) => Type == UIAniType.Custom && base.Play(state);
}
