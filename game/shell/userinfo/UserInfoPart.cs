using Orvix;
using Orvix.Game;
using Orvix.Game.Model;
using Zarvo;

public static partial class ViewModelUtility
{
    /// <summary>The player's id and nickname, and the one door for renaming.</summary>
    public static class UserInfoPart
    {
        static UserInfoPart() => Resetting += () => OnUserInfoChanged = null;

        public static event Action? OnUserInfoChanged;

        public static UserGameProfile? GetUserInfo() => OrvixGameManager.Instance.Profile;

        public static int UserId => GetUserInfo()?.userId ?? 0;

        public static string UserName => GetUserInfo()?.profile?.nickname ?? "";

        /// <summary>1 per 16-bit code unit below 128, 2 for every other unit (a character beyond 16 bits counts 4).</summary>
        public static int GetStringByteSizeToCustom(string? text)
        {
            if (string.IsNullOrEmpty(text)) return 0;
            int size = 0;
            foreach (char c in text) size += c < 128 ? 1 : 2;
            return size;
        }

        public static void UpdateProfile(Action? successCallback, Action? failedCallback, string? nickname, int titleId, int avatarId, int avatarFrameId, string? userDesc)
        {
            OrvixGameManager.Instance.UserInfo.UpdateProfile(ctx =>
            {
                if (ctx.IsSuccess)
                {
                    successCallback?.Invoke();
                    OnUserInfoChanged?.Invoke();
                    return;
                }
                Log.Error("UpdateProfile failed!");
                failedCallback?.Invoke();
            }, nickname, titleId, avatarId, avatarFrameId, userDesc);
        }

        /// <summary>
        /// Renames the player and keeps the rest of the card (title, avatar, frame, description) as it is; a blank name
        /// sends nothing and answers false.
        /// </summary>
        public static bool Rename(string? nickname, Action? successCallback, Action? failedCallback)
        {
            if (string.IsNullOrWhiteSpace(nickname)) return false;
            var card = GetUserInfo()?.profile;
            UpdateProfile(successCallback, failedCallback, nickname, card?.titleId ?? 0, card?.avatarId ?? 0, card?.avatarFrameId ?? 0, card?.userDesc ?? "");
            return true;
        }
    }
}
