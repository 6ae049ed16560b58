using OrvixGame;
using OrvixGame.UI;
using Zarvo;

namespace App;

/// <summary>The shell's overlays over the menu backdrop: a two-button box, a toast and the wait screen.</summary>
public static class ShellDemo
{
    public const string SceneName = "shell";

    public static void Build(Scene scene)
    {
        ShellScenes.BuildMainScene(scene);
        UIManager.ShowMessageBox(MessageBoxType.twobtn, "Leave the mine?", "Your run ends here and the ore you carry is lost.", "Stay", "Leave", index => Log.Info("box answered " + index));
        UIManager.ShowToast("Not enough energy");
        UIManager.Show(UIType.UIWaitServer, true);
    }
}
