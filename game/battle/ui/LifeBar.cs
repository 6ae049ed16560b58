using System.Numerics;
using Zarvo;
using Zarvo.UI;

namespace StaticAssets.Scripts.CommonSystem.UIComponents
{
    /// <summary>
    /// A bar floating over a unit: a shield layer, a damage layer that slides down after a hit, the hit-point layer,
    /// and optional cell dividers.
    /// </summary>
    public class LifeBar : Behaviour
    {
        public Image? shieldBar, bufferBar, hpBar;
        public Image? hpLine;
        public float hpPerCell = 1f;
        public Color shieldColor = Color.White, playerColor = Color.Green, enemyColor = Color.Red, bufferColor = Color.White;
        public bool celled;

        [NotCopied] private RectTransform? _trans;
        [NotCopied] private Transform? _context;
        [NotCopied] private List<Image> _lines = new();
        [NotCopied] private Color _color;
        [NotCopied] private float _offset;
        [NotCopied] private float _hp, _maxHp, _shield;

        /// <summary>The HUD's parent of every bar.</summary>
        public static Transform? Root { get; set; }

        /// <summary>A world point in the local space of the bars' root: the battle's world-to-UI projection.</summary>
        public static Func<Vector3, Vector2>? WorldToUI { get; set; }

        static LifeBar() => Runtime.Resetting += () =>
        {
            Root = null;
            WorldToUI = null;
        };

        public IReadOnlyList<Image> Lines => _lines;

        public Transform? Context => _context;

        public void Init(Transform context, bool isPlayer, Vector2 size, float offset)
        {
            if (shieldBar is not null) shieldBar.Color = shieldColor;
            if (bufferBar is not null) bufferBar.Color = bufferColor;
            _trans = (RectTransform)Transform;
            _context = context;
            _lines = new List<Image>();
            if (hpLine is not null) _lines.Add(hpLine);
            _color = isPlayer ? playerColor : enemyColor;
            if (hpBar is not null) hpBar.Color = _color;
            _offset = offset;
            if (Root is { } root)
            {
                _trans.SetParent(root, false);
                // Anchored at the root's pivot, the bar's anchored position is a point of the root's own space.
                if (root is RectTransform r) _trans.AnchorMin = _trans.AnchorMax = r.Pivot;
            }
            _trans.SizeDelta = size;
            _trans.LocalScale = Vector3.One;
            _trans.LocalPosition = Vector3.Zero;
        }

        public void UpdateStatus(float hp, float maxHp, float shield, bool force)
        {
            float a = Fill(bufferBar);
            if (hpBar is not null)
            {
                if (force) hpBar.Color = _color;
                else
                {
                    // The white of a blink fades back in real time, also while the game is paused.
                    float k = Math.Clamp(5f * Time.UnscaledDeltaTime, 0f, 1f);
                    var c = hpBar.Color;
                    hpBar.Color = new Color(c.R + (_color.R - c.R) * k, c.G + (_color.G - c.G) * k, c.B + (_color.B - c.B) * k, c.A + (_color.A - c.A) * k);
                }
            }
            float total = maxHp + shield;
            // A unit with nothing to lose shows empty bars rather than NaN.
            float d = total > 0f ? (hp + shield) / total : 0f;
            if (a > d) a = MathF.Max(d, a - Time.DeltaTime);
            else if (a < d) a = d;
            float e = total > 0f ? hp / total : 0f;
            if (celled && (force || MathF.Abs(hp - _hp) > 0.5f || MathF.Abs(maxHp - _maxHp) > 0.5f || MathF.Abs(shield - _shield) > 0.5f))
            {
                DrawDividers(hp, shield, e);
                _hp = hp;
                _maxHp = maxHp;
                _shield = shield;
            }
            SetFill(shieldBar, d);
            SetFill(bufferBar, a);
            SetFill(hpBar, e);
        }

        private void DrawDividers(float hp, float shield, float e)
        {
            float f = hpPerCell > 0f ? (hp + shield) / hpPerCell : 0f;
            int m = Math.Max(0, (int)MathF.Ceiling(f) - 1);
            for (int k = 1; k <= m; k++)
            {
                if (_lines.Count < k)
                {
                    if (hpLine is null) break;
                    var copy = EngineObject.Clone(hpLine, hpLine.Transform.Parent);
                    _lines.Add(copy);
                }
                var line = _lines[k - 1];
                float x = e / f * k;
                line.RectTransform.AnchorMin = new Vector2(x, 0f);
                line.RectTransform.AnchorMax = new Vector2(x, 1f);
                line.Enabled = true;
            }
            for (int k = m; k < _lines.Count; k++) _lines[k].Enabled = false;
        }

        /// <summary>The hit-point layer turns white; <see cref="UpdateStatus"/> fades it back.</summary>
        public void Blink()
        {
            if (hpBar is not null) hpBar.Color = Color.White;
        }

        protected override void LateTick()
        {
            if (_context is null || !EngineObject.IsAlive(_context) || _trans is null || WorldToUI is not { } project) return;
            _trans.AnchoredPosition = project(_context.Position + new Vector3(0f, 0f, 1f) * _offset);
        }

        public static float Fill(Image? layer) => layer is null ? 0f : layer.RectTransform.AnchorMax.X;

        private static void SetFill(Image? layer, float fill)
        {
            if (layer is null) return;
            var rt = layer.RectTransform;
            rt.AnchorMax = new Vector2(fill, rt.AnchorMax.Y);
        }
    }
}
