using Orvix;
using Zarvo;
using Zarvo.Audio;

namespace OrvixGame
{
    /// <summary>The phase of a state object.</summary>
    public enum StateType
    {
        none = 0,
        enter = 1,
        exit = 2,
        dispose = 3,
    }

    public interface IState
    {
        StateType stateType { get; }
    }

    public interface IStateAction
    {
        void Enter();
        void Exit();
        void Dispose();
    }

    /// <summary>An application state: entered, exited and disposed at most once per phase; a disposed state never runs again.</summary>
    public abstract class StateBase : IState, IStateAction
    {
        private StateType phase = StateType.none;

        public virtual StateType stateType
        {
            get => phase;
            set => phase = value;
        }

        public virtual void Enter()
        {
            if (phase is StateType.enter or StateType.dispose) return;
            phase = StateType.enter;
            OnEnter();
        }

        public virtual void Exit()
        {
            if (phase is StateType.exit or StateType.dispose) return;
            phase = StateType.exit;
            OnExit();
        }

        public virtual void Dispose()
        {
            if (phase == StateType.dispose) return;
            phase = StateType.dispose;
            OnDispose();
        }

        public abstract void OnEnter();

        public abstract void OnExit();

        public abstract void OnDispose();
    }

    /// <summary>Moves the application between its states; it owns the current state object only.</summary>
    public sealed class StateManager
    {
        public IState? curState { get; set; }

        public IStateAction? curStateAction { get; set; }

        /// <summary>Exits the old state, enters the new one, then disposes the old one; a failure is logged, not retried.</summary>
        public void ChangeState<T>(T? state) where T : StateBase
        {
            if (state is null) return;
            try
            {
                OrvixLog.Log("[<color=yellow>StateManager</color>] Change <color=red>" + curState?.GetType().Name
                    + "</color> to <color=yellow>" + state.GetType().Name + "</color>");
                var old = curStateAction;
                old?.Exit();
                curState = state;
                curStateAction = state;
                state.Enter();
                old?.Dispose();
            }
            catch (Exception ex)
            {
                Log.Error("ChangeState failed: " + ex);
            }
        }
    }

    /// <summary>The loading screen runs the game's start-up.</summary>
    public sealed class LoginState : StateBase
    {
        public override void OnEnter() => UIManager.Show(UIType.UILoading, true);

        public override void OnExit() => UIManager.ReleaseUI(UIType.UILoading);

        public override void OnDispose() { }
    }

    /// <summary>The menu scene with the main screen and the top bar, and the menu music.</summary>
    public sealed class MainState : StateBase
    {
        public const string MusicClip = "Audio/UIAudio/uibg";
        public const string SceneName = "MainScene";

        public override void OnEnter()
        {
            var clip = Packaged.Load<AudioClip>(MusicClip);
            if (clip is not null) OrvixPlayAudioManager.PlayMusic(clip);
            SettingManager.ResumeGame();
            Scenes.Load(SceneName);
            UIManager.HideAll("");
            UIManager.Show(UIType.UIMain, true);
            UIManager.Show(UIType.UITopInfo, true);
        }

        public override void OnExit() { }

        public override void OnDispose() { }
    }

    /// <summary>The battle scene.</summary>
    public sealed class FightState : StateBase
    {
        public const string MusicClip = "Audio/SceneAudio/BGM_finght1";
        public const string SceneName = "Mine Scene";

        /// <summary>Set by the fight button; the battle books its own chapter.</summary>
        public int chapterId;

        public override void OnEnter()
        {
            // The battle sums the owned talents at its start.
            StaticAssets.Scripts.Mine_Game.BattleLinks.GetBuffCollection = map => TalentInfoManager.GetBuffCollection(map);
            StaticAssets.Scripts.Mine_Game.BattleLinks.InitFightResult = UIFightResult.InitFromBattle;
            Scenes.Load(SceneName);
            Scenes.Loaded += OnSceneLoaded;
            UIManager.HideAll("");
            var clip = Packaged.Load<AudioClip>(MusicClip);
            if (clip is not null) OrvixPlayAudioManager.PlayMusic(clip);
        }

        private void OnSceneLoaded(Scene scene) => Scenes.Loaded -= OnSceneLoaded;

        public override void OnExit() { }

        public override void OnDispose() { }
    }
}
