using Orvix.Game;
using Zarvo;
using Zarvo.UI;

namespace OrvixGame;

/// <summary>The loading screen: runs the game's start-up and fills its slider as the steps report.</summary>
public class UILoading : UIBase
{
    /// <summary>Filled from 0 to 1, bound in the template.</summary>
    public Slider? progress;

    protected override void Begin()
    {
        Input.MultiTouchEnabled = false;
        OrvixGameManager.Instance.gameInit.InitGame(OnInitStage);
    }

    internal void OnInitStage(OrvixGameInit.InitStage stage)
    {
        int code = (int)stage;
        switch (code)
        {
            case 1000:
                Log.Info("#### Init Time out!");
                return;
            case 4:
                Log.Info("#### Init Complete");
                GameMain.stateManager?.ChangeState(new MainState());
                return;
            default:
                int percent = (code * 100 + 100) / 4;
                if (progress is not null) progress.Value = percent / 100f;
                Log.Info(string.Format("#### Init: {0}%", percent));
                return;
        }
    }
}
