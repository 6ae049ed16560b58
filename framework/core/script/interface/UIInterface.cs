/*
 * Ties one user-interface object to its script through a small state machine. InitInterface sorts
 * the animators by kind and hands the listed nodes to the script. SetActive then moves mState to
 * Showing or Hidden and PlayUIAni starts the matching animator, whose end callback returns mState
 * to Normal and tells the script. Where no animation can play, SetActive runs that end step
 * itself. Script functions are called through the override of CallScriptFunctionByNameParams,
 * which lets them pass only in Normal.
 */
using Zarvo;

namespace Kelvarine.ScriptInterface;

/// <summary>
/// The script-bridge component of a piece of user interface: publishes named child objects to the script, forwards
/// button events, and shows and hides its object with optional show, hide, idle and custom animations. Script calls
/// are held back while it shows or hides.
/// </summary>
public class UIInterface : BehaviourInterfaceBase
{
    public const string BtnCallMethod = "BtnCall";
    public const string BtnPressDownMethod = "BtnPressDown";
    public const string BtnPressUPMethod = "BtnPressUP";

    [Serializable]
    public class UIObject
    {
        public string key = "";
        public Node? gameobject;
    }

    /// <summary>
    /// Hidden covers only the time the hide animation runs: OnHideAnimationEnd sets Normal again,
    /// so an object that has finished hiding is in Normal.
    /// </summary>
    public enum UISate
    {
        Normal = 0,
        Showing = 1,
        Hidden = 2,
    }

    public int Deep;

    public UIObject[] objects = Array.Empty<UIObject>();

    protected readonly Dictionary<string, Node?> objectDic = new(StringComparer.Ordinal);

    protected UISate mState = UISate.Normal;

    /// <summary>
    /// Stays null when the object carries no UIAnimator; PlayUIAni then answers false and showing
    /// or hiding ends at once.
    /// </summary>
    protected Dictionary<UIAniType, UIAnimator>? mAniMap;
    protected UIAnimator? mCurAni;

    public UISate State => mState;

    /// <summary>The object published under the key, or none.</summary>
    public Node? this[string key] => objectDic.GetValueOrDefault(key);

    public virtual void BtnCall(string key) => CallScriptFunctionByNameParams(BtnCallMethod, [key]);

    public virtual void BtnPressDown(string key) => CallScriptFunctionByNameParams(BtnPressDownMethod, [key]);

    public virtual void BtnPressUP(string key) => CallScriptFunctionByNameParams(BtnPressUPMethod, [key]);

    /// <summary>
    /// A call made while showing or hiding is dropped, not queued, and returns null: a button
    /// pressed during the show animation does not reach the script.
    /// </summary>
    public override object? CallScriptFunctionByNameParams(string name, object?[]? args)
        => mState != UISate.Normal ? null : base.CallScriptFunctionByNameParams(name, args);

    protected override void InitInterface()
    {
        var own = GetComponent<Animator>();
        if (own is not null)
        {
            own.Enabled = false;
            own.Rebind();
        }
        // Built aside and kept only when the whole binding holds: a failed binding leaves no half-filled maps.
        var animators = GetComponents<UIAnimator>();
        Dictionary<UIAniType, UIAnimator>? map = null;
        if (animators.Length > 0)
        {
            map = new Dictionary<UIAniType, UIAnimator>();
            foreach (var a in animators)
            {
                switch (a.Type)
                {
                    case UIAniType.Show: a.Init(OnShowAnimationEnd, null); break;
                    case UIAniType.Hide: a.Init(OnHideAnimationEnd, null); break;
                    case UIAniType.Normal: a.Init(OnNormalAnimationEnd, null); break;
                    case UIAniType.Custom: a.Init(OnCustomAnimationEnd, null); break;
                }
                // PlayUIAni reads Enabled as the sign of a running animator, so none may start out
                // enabled.
                a.Enabled = false;
                // Two animators of one kind fail the binding.
                map.Add(a.Type, a);
            }
        }
        var published = new Dictionary<string, Node?>(StringComparer.Ordinal);
        foreach (var o in objects)
        {
            // Add throws on a repeated or null key, before the fields below are assigned; a null
            // node is accepted and published as null.
            published.Add(o.key, o.gameobject);
            if (mObject is not null) mCodeTool!.SetTargetMember(mObject, o.key, o.gameobject);
        }
        mAniMap = map;
        foreach (var (key, node) in published) objectDic[key] = node;
    }

    /// <summary>Shows with the show animation, or hides with the hide animation; the script hears when either ends.</summary>
    public override void SetActive(bool active)
    {
        if (active)
        {
            base.SetActive(true);
            mState = UISate.Showing;
            // False means no end callback will come, so the end step runs here; without it mState
            // would stay Showing and script calls would stay blocked.
            if (!PlayUIAni(UIAniType.Show)) OnShowAnimationEnd(null);
            return;
        }
        // An object already inactive, by itself or through a parent, keeps its state, and the
        // script gets no hide call.
        if (!Node.ActiveInHierarchy) return;
        mState = UISate.Hidden;
        if (!PlayUIAni(UIAniType.Hide))
        {
            base.SetActive(false);
            OnHideAnimationEnd(null);
        }
    }

    public virtual bool PlayUIAni(UIAniType kind)
    {
        if (mAniMap is null || !mAniMap.TryGetValue(kind, out var animator) || !animator.CanPlay) return false;
        // A repeated request for the kind already running counts as started and does not restart
        // it.
        if (mCurAni is not null && mCurAni.Type == kind && mCurAni.Enabled) return true;
        mCurAni?.Stop();
        mCurAni = animator;
        return animator.Play();
    }

    /// <summary>
    /// Leaves mState alone, so a custom animation does not block script calls. Unlike PlayUIAni, it
    /// stops a custom animation that is already running and plays the requested state.
    /// </summary>
    public override void PlayAnimation(string state)
    {
        if (mAniMap is null || !mAniMap.TryGetValue(UIAniType.Custom, out var custom)) return;
        mCurAni?.Stop();
        mCurAni = custom;
        custom.Play(state);
    }

    public virtual void OnShowAnimationEnd(string? sender)
    {
        PlayUIAni(UIAniType.Normal);
        // Must come before the script call, which would be dropped while the state is still
        // Showing.
        mState = UISate.Normal;
        // The script function is found by this method's own name, so renaming the method changes
        // what scripts must define.
        CallScriptFunctionByNameParams(nameof(OnShowAnimationEnd), null);
    }

    public virtual void OnHideAnimationEnd(string? sender)
    {
        mState = UISate.Normal;
        base.SetActive(false);
        CallScriptFunctionByNameParams(nameof(OnHideAnimationEnd), null);
    }

    public virtual void OnNormalAnimationEnd(string? sender) => CallScriptFunctionByNameParams(nameof(OnNormalAnimationEnd), null);

    public virtual void OnCustomAnimationEnd(string? sender) => CallScriptFunctionByNameParams(nameof(OnCustomAnimationEnd), null);

    protected override void OnDestroyed()
    {
        mCurAni = null;
        mAniMap = null;
        base.OnDestroyed();
    }
}
