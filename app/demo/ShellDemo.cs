using OrvixGame;
using OrvixGame.UI;
using Zarvo;

namespace App;

/// <summary>The shell's overlays over the menu backdrop: a two-button box, a toast and the wait screen.</summary>
public static class ShellDemo
{
    public const string SceneName = "shell";

    public const string ToastText = "Not enough energy";

    public static void Build(Scene scene)
    {
        ShellScenes.BuildMainScene(scene);
        UIManager.ShowMessageBox(MessageBoxType.twobtn, "Leave the mine?", "Your run ends here and the ore you carry is lost.", "Stay", "Leave", index => Log.Info("box answered " + index));
        UIManager.Show(UIType.UIWaitServer, true);
        new Node("ToastAgain").AddComponent<ToastAgain>();
    }

    /// <summary>
    /// A toast lives about two seconds and the wait screen's mask comes after one, so the toast is shown again as
    /// the last one fades: a screenshot at any frame holds all three overlays.
    /// </summary>
    private sealed class ToastAgain : Behaviour
    {
        private const float Every = UIToast.WaitSeconds + UIToast.FadeSeconds * 0.5f;
        private float next;

        protected override void Tick()
        {
            if (Time.UnscaledTime < next) return;
            next = Time.UnscaledTime + Every;
            UIManager.ShowToast(ToastText);
        }
    }
}
