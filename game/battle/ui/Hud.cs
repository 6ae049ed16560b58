/*
 * Polls the battle's state each tick and copies it to the screen, rather than being told of
 * changes. Tick compares the battle manager and the miner with the last values shown, kept in the
 * underscore fields, and writes a text where they differ. The same kind of comparison on the wave
 * countdown starts Intro or hides the countdown group. Wake has to run before Intro, since it
 * records the scale to which Intro returns. GlowScreen is separate from this polling and runs when
 * called.
 */
using System.Globalization;
using System.Numerics;
using StaticAssets.Scripts.Config;
using StaticAssets.Scripts.Mine_Game.Miner;
using Zarvo;
using Zarvo.Tweening;
using Zarvo.UI;

namespace StaticAssets.Scripts.Mine_Game.UI
{
    /// <summary>
    /// The battle HUD: round, ore against bag size, level and experience, the mining countdown that slides in when it
    /// starts, and the red screen flash. Texts are rewritten only when their value changes.
    /// </summary>
    public class Hud : Behaviour
    {
        public const float IntroScale = 3f;
        public static readonly Vector2 IntroOffset = new(0f, -300f);
        public const float IntroSeconds = 0.2f, IntroHold = 1f;
        public const float GlowSeconds = 0.2f;
        public static readonly Color GlowOn = new(1f, 0f, 0f, 0.5f);
        /// <summary>
        /// The same red as GlowOn with zero alpha, so the fade changes the opacity and not the hue.
        /// </summary>
        public static readonly Color GlowOff = new(1f, 0f, 0f, 0f);
        public const KeyCode DebugPanelKey = KeyCode.F9;

        public static Hud? Inst { get; private set; }

        static Hud() => Runtime.Resetting += () => Inst = null;

        public Text? roundsTxt;
        public Text? coinsTxt;
        public Text? waveTimeTxt;
        public CanvasGroup? waveTimeGroup;
        public Text? levelTxt;
        public Slider? levelSlider;
        public BaseRoguePanel? baseRoguePanel;
        public MinerRoguePanel? minerRoguePanel;
        public Transform? lifeBarRoot;
        public Image? screenGlow;
        public DebugPanel? debugPanel;

        /// <summary>
        /// The values last shown. -1 differs from any count of zero or more, so the first Tick with
        /// data writes such a value even when it is 0.
        /// </summary>
        public int _rounds = -1;
        public int _coins = -1;
        public int _maxCoins = -1;
        public int _level = -1;
        public int _waveTime = -1;
        public bool _counting;

        private Vector3 _groupScale = Vector3.One;
        private Sequence? _intro;
        private Sequence? _glow;

        protected override void Wake()
        {
            Inst = this;
            if (waveTimeGroup is not null) _groupScale = waveTimeGroup.Transform.LocalScale;
        }

        protected override void OnDestroyed()
        {
            _intro?.Kill();
            _glow?.Kill();
            // Cleared only while it still points here, so destroying an old HUD does not drop a
            // newer one that has taken Inst.
            if (Inst == this) Inst = null;
        }

        protected override void Tick()
        {
            // Read before the null check below, so the debug panel can be toggled without a battle
            // manager.
            if (Zarvo.Input.GetKeyDown(DebugPanelKey)) debugPanel?.Toggle();
            var g = GameMgr.Inst;
            if (g is null) return;
            if (_rounds != g.RoundIndex)
            {
                _rounds = g.RoundIndex;
                if (roundsTxt is not null) roundsTxt.Value = _rounds.ToString(CultureInfo.InvariantCulture);
            }
            var m = MinerMgr.Inst?.miner;
            if (m is not null)
            {
                if (_coins != m.Coins || _maxCoins != m.BagLimit)
                {
                    _coins = m.Coins;
                    _maxCoins = m.BagLimit;
                    if (coinsTxt is not null) coinsTxt.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", _coins, _maxCoins);
                }
                if (_level != m.Level)
                {
                    _level = m.Level;
                    if (levelTxt is not null) levelTxt.Value = _level.ToString(CultureInfo.InvariantCulture);
                }
                // Set on each tick with a miner, unlike the texts. 30 experience of 120 gives
                // 0.25; a missing config table passes null and so gives a full bar.
                if (levelSlider is not null) levelSlider.Value = ExpFraction(m.Exps, HeroLevelConfig.Inst?.Get(m.Level)?.exp);
            }
            int w = WaveSeconds(g.NextWaveTime);
            if (_waveTime != w)
            {
                _waveTime = w;
                if (waveTimeTxt is not null) waveTimeTxt.Value = CountdownText(w);
            }
            // Acts on the change of WaveCounting, not on its state, so Intro is not restarted on
            // each tick of a countdown.
            if (_counting && !g.WaveCounting) waveTimeGroup?.Node.SetActive(false);
            else if (!_counting && g.WaveCounting) Intro();
            // Stored after both tests, which need the previous tick's value, and also when Intro
            // returned early, so each start is tried once.
            _counting = g.WaveCounting;
        }

        /// <summary>The countdown's whole seconds, a half going to the even neighbour.</summary>
        public static int WaveSeconds(float nextWaveTime) => (int)MathF.Round(nextWaveTime, MidpointRounding.ToEven);

        public static string CountdownText(int seconds) => string.Format(CultureInfo.InvariantCulture, "00:{0:00}", seconds);

        /// <summary>The bar's fill; a level without a row (or a row asking for nothing) shows a full bar.</summary>
        public static float ExpFraction(int exps, int? levelExp) => levelExp is > 0 ? exps / (float)levelExp.Value : 1f;

        private void Intro()
        {
            if (waveTimeGroup is null || waveTimeGroup.Transform is not RectTransform rect) return;
            _intro?.Kill();
            // The fade is not part of _intro, so it has to be stopped through its target.
            Tweens.Kill(waveTimeGroup);
            waveTimeGroup.Node.SetActive(true);
            rect.LocalScale = _groupScale * IntroScale;
            rect.AnchoredPosition = IntroOffset;
            waveTimeGroup.TweenFade(1f, IntroSeconds);
            // Shrinks from three times the resting scale in 0.2 s, holds for 1 s, then slides from
            // -300 to 0 in 0.2 s: 1.4 s in all. The fade runs beside the first step.
            _intro = Tweens.Sequence()
                .Append(rect.TweenScale(_groupScale, IntroSeconds).SetEase(Ease.OutQuad))
                .AppendInterval(IntroHold)
                .Append(rect.TweenAnchoredPositionY(0f, IntroSeconds).SetEase(Ease.OutQuad));
        }

        /// <summary>A short red flash over the whole screen.</summary>
        public void GlowScreen()
        {
            if (screenGlow is null) return;
            // A flash still running is stopped first, so that two sequences do not drive the same
            // colour. A full flash takes 0.4 s.
            _glow?.Kill();
            Tweens.Kill(screenGlow);
            _glow = Tweens.Sequence()
                .Append(screenGlow.TweenColor(GlowOn, GlowSeconds))
                .Append(screenGlow.TweenColor(GlowOff, GlowSeconds));
        }
    }
}
