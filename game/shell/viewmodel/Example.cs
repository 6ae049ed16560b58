/*
 * Sends leaderboard, profile and settings requests to the services of OrvixGameManager.Instance
 * and passes on or logs what their callbacks report; GetUserInfo answers at once from the
 * manager's Profile.
 */
using Orvix.Game;
using Orvix.Game.Actions;
using Orvix.Game.Model;
using Zarvo;

/// <summary>A sample of calling the logic layer; no screen uses it.</summary>
public sealed class Example : Behaviour
{
    /// <summary>
    /// Each answer invokes one of the two callbacks, and either may be null: finishCallback on
    /// success, with null when the result is not an ActionResultLeaderBoardSync, otherwise
    /// errorCallback with the code and message.
    /// </summary>
    public void GetLeaderboard(int boardId, int from, int to, Action<ActionResultLeaderBoardSync?>? finishCallback, Action<int, string?>? errorCallback)
    {
        OrvixGameManager.Instance.Leaderboard.GetLeaderboard(ctx =>
        {
            if (ctx.IsSuccess) finishCallback?.Invoke(ctx.Result as ActionResultLeaderBoardSync);
            else errorCallback?.Invoke(ctx.ErrorCode, ctx.ErrorMessage);
        }, boardId, from, to);
    }

    public void UpdateProfile(string nickname, int titleId, int avatarId, int avatarFrameId, string userDesc)
    {
        OrvixGameManager.Instance.UserInfo.UpdateProfile(ctx =>
        {
            if (!ctx.IsSuccess) Log.Info("UpdateProfile failed!");
        }, nickname, titleId, avatarId, avatarFrameId, userDesc);
    }

    public void UpdateSetting(int bgm, int effect, int shock, int quality, string language)
    {
        OrvixGameManager.Instance.UserInfo.UpdateSetting(ctx =>
        {
            if (!ctx.IsSuccess) Log.Info("UpdateSetting failed!");
        }, bgm, effect, shock, quality, language);
    }

    public UserGameProfile? GetUserInfo() => OrvixGameManager.Instance.Profile;
}
