/*
 * Looks up five script methods as delegates after the base's own setup, then calls the matching
 * one when a pointer event arrives. Enter and exit also keep a shared flag, which the per-frame
 * tick reads to produce the over event, as none of the implemented handler interfaces supplies
 * one. Clearing the script object drops the delegates.
 */
using Kelvarine.Method;
using Zarvo;
using Zarvo.UI;

namespace Kelvarine.ScriptInterface;

/// <summary>
/// Forwards pointer events on its object to the script: down, drag, enter, exit, and over (each frame while the
/// pointer rests on the object). An event whose method the script lacks does nothing.
/// </summary>
public class ScriptInterfaceMouse : BehaviourInterfaceBase, IPointerDownHandler, IDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    public const string OnPointerDownMethod = "OnPointerDown";
    public const string OnDragMethod = "OnDrag";
    public const string OnPointerEnterMethod = "OnPointerEnter";
    public const string OnPointerExitMethod = "OnPointerExit";
    public const string OnPointerOverMethod = "OnPointerOver";

    protected MethodActionDelegate? mOnMouseDown;
    protected MethodActionDelegate? mOnMouseDrag;
    protected MethodActionDelegate? mOnMouseEnter;
    protected MethodActionDelegate? mOnMouseExit;
    protected MethodActionDelegate? mOnMouseOver;

    /// <summary>
    /// Changed before the enter or exit method is called, so it is already current while the script
    /// runs.
    /// </summary>
    private bool pointerOver;

    protected override void InitParamList()
    {
        base.InitParamList();
        var tool = mCodeTool!;
        mOnMouseDown = tool.GetMethodAction(OnPointerDownMethod, mScriptClass, mObject);
        mOnMouseDrag = tool.GetMethodAction(OnDragMethod, mScriptClass, mObject);
        mOnMouseEnter = tool.GetMethodAction(OnPointerEnterMethod, mScriptClass, mObject);
        mOnMouseExit = tool.GetMethodAction(OnPointerExitMethod, mScriptClass, mObject);
        mOnMouseOver = tool.GetMethodAction(OnPointerOverMethod, mScriptClass, mObject);
    }

    /// <summary>
    /// The event data is not passed on, here or in the other handlers.
    /// </summary>
    public void OnPointerDown(PointerEventData eventData) => CallGuarded(mOnMouseDown, OnPointerDownMethod);

    public void OnDrag(PointerEventData eventData) => CallGuarded(mOnMouseDrag, OnDragMethod);

    public void OnPointerEnter(PointerEventData eventData)
    {
        pointerOver = true;
        CallGuarded(mOnMouseEnter, OnPointerEnterMethod);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        pointerOver = false;
        CallGuarded(mOnMouseExit, OnPointerExitMethod);
    }

    protected override void Tick()
    {
        if (pointerOver) CallGuarded(mOnMouseOver, OnPointerOverMethod);
    }

    /// <summary>
    /// Without the reset, re-enabling could resume over calls for a pointer that has since left;
    /// now they wait for the next enter event. The script's exit method is not called here.
    /// </summary>
    protected override void OnDisabled()
    {
        pointerOver = false;
        base.OnDisabled();
    }

    /// <summary>
    /// Pointer events can still change the flag afterwards, but the delegates stay null until
    /// InitParamList binds them again.
    /// </summary>
    public override void ClearScriptObject()
    {
        mOnMouseDown = mOnMouseDrag = mOnMouseEnter = mOnMouseExit = mOnMouseOver = null;
        base.ClearScriptObject();
    }
}
