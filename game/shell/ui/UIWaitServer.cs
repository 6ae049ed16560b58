using System.Collections;
using System.Numerics;
using OrvixGame;
using Zarvo;

/// <summary>
/// The blocking wait screen shown around a logic request: its template blocks input at once, and its mask shows only
/// after one second of real time, so a quick request never flashes it.
/// </summary>
public class UIWaitServer : UIBase
{
    public const float MaskDelaySeconds = 1f;

    public Node? maskGo;
    public Transform? aroundImage;

    private Routine? pending;

    protected override void OnEnabled()
    {
        maskGo?.SetActive(false);
        pending = StartRoutine(ShowMaskLater());
        base.OnEnabled();
    }

    protected override void OnDisabled()
    {
        StopRoutine(pending);
        pending = null;
        base.OnDisabled();
    }

    private IEnumerator ShowMaskLater()
    {
        yield return new WaitRealSeconds(MaskDelaySeconds);
        maskGo?.SetActive(true);
        pending = null;
    }

    protected override void Tick()
    {
        if (aroundImage is null) return;
        var z = aroundImage.LocalEulerAngles.Z + 1f;
        aroundImage.LocalEulerAngles = new Vector3(0f, 0f, z);
    }
}
