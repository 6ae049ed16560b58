using System.Collections;
using Orvix;
using Zarvo;

/// <summary>Raises <see cref="OnTimeCountDown"/> at once when it starts and then every second of real time.</summary>
public sealed class TimeCountDownUtility : OrvixMonoManager<TimeCountDownUtility>
{
    static TimeCountDownUtility() => Runtime.Resetting += () => OnTimeCountDown = null;

    public static event Action? OnTimeCountDown;

    protected override void Begin() => StartRoutine(Tick1s());

    private static IEnumerator Tick1s()
    {
        var wait = new WaitRealSeconds(1f);
        while (true)
        {
            try
            {
                OnTimeCountDown?.Invoke();
            }
            catch (Exception ex)
            {
                // A failing subscriber must not stop the clock for every other one.
                Log.Exception(ex, "time count-down");
            }
            yield return wait;
        }
    }
}
