/*
 * Draws one cell that can be dug and plays its reactions. MineMgr owns the real state in MineData:
 * on a window refresh it copies the dig points into this view, sets the ore picture and calls
 * Init, which redraws through RefreshMine. Between refreshes, Dig and Crash change the view's own
 * copy of the points and add tweens, sound and haptics, while Shake only moves the body.
 */
using System.Numerics;
using StaticAssets.Scripts.CommonSystem.Effect;
using Zarvo;
using Zarvo.Kit;
using Zarvo.Navigation;
using Zarvo.Tweening;

namespace StaticAssets.Scripts.Mine_Game.Mine
{
    /// <summary>The view of an active cell: the body, its crack, the ore picture and the obstacle walkers go around.</summary>
    public class Mine : BaseMine
    {
        public const float DigAngle = 18f;
        public const string CrashEffect = "005";

        public SpriteRenderer? present;
        public Node? frontObj;
        public Node? crackObj;
        public NavObstacle? obstacle;
        public Action<int, int, int>? onDig;
        public Action<int, int>? onCrash;
        public int _orgDigPoint;
        /// <summary>
        /// A copy of MineData.digPoint, overwritten on each window refresh; 0 or less means the
        /// cell is broken.
        /// </summary>
        public int _curDigPoint;

        private static readonly Vector3 Flat = new(90f, 0f, 0f);
        private static readonly Vector3 TiltRight = new(90f, 0f, DigAngle);
        private static readonly Vector3 TiltLeft = new(90f, 0f, -DigAngle);

        public override BaseMine Init()
        {
            RefreshMine();
            if (frontObj is not null)
            {
                // A view from the pool may have been put away tilted or scaled by a tween, so the
                // body is set back to rest.
                frontObj.Transform.LocalScale = Vector3.One;
                frontObj.Transform.LocalRotation = Mathx.FromEuler(Flat);
            }
            return this;
        }

        public void SetOrgDigPoint(int value) => _orgDigPoint = value;

        public void SetCurDigPoint(int value) => _curDigPoint = value;

        public void RefreshMine()
        {
            // The obstacle goes as soon as no dig points are left, so that walkers can cross the
            // opened cell.
            if (obstacle is not null) obstacle.Enabled = _curDigPoint > 0;
            if (_curDigPoint <= 0)
            {
                frontObj?.SetActive(false);
                crackObj?.SetActive(false);
                return;
            }
            frontObj?.SetActive(true);
            if (crackObj is null) return;
            // An untouched cell shows no crack.
            if (_curDigPoint == _orgDigPoint)
            {
                crackObj.SetActive(false);
                return;
            }
            crackObj.SetActive(true);
            // The crack grows with the share already dug: 4 points left of 10 gives a scale of
            // 0.6. The cast to float matters, as integer division would give 0 for 4 / 10 and show
            // a full crack.
            float s = 1f - (float)_curDigPoint / _orgDigPoint;
            crackObj.Transform.LocalScale = new Vector3(s, s, s);
        }

        public void SetPresent(Sprite? sprite)
        {
            if (present is null) return;
            if (sprite is null)
            {
                // Hides the picture, or a reused view would go on showing the ore of its previous
                // cell.
                present.Node.SetActive(false);
                return;
            }
            present.Sprite = sprite;
            present.Node.SetActive(true);
        }

        public void Dig(int digPoint)
        {
            // MineMgr.MineDig has already taken the same amount from MineData, so the two counts
            // stay equal. It sends digs that would use up the points to Crash instead.
            _curDigPoint -= digPoint;
            onDig?.Invoke(r, c, _curDigPoint);
            if (frontObj is { } body)
            {
                var t = body.Transform;
                // Quick digs overlap, so the scale is reset and the running tweens are killed
                // before new ones start. The wobble (0.05 + 0.1 + 0.2 s) and the bounce (0.05 +
                // 0.3 s) then run side by side for 0.35 s each.
                t.LocalScale = Vector3.One;
                t.KillTweens();
                Tweens.Sequence()
                    .Append(t.TweenLocalRotation(TiltRight, 0.05f))
                    .Append(t.TweenLocalRotation(TiltLeft, 0.1f))
                    .Append(t.TweenLocalRotation(Flat, 0.2f).SetEase(Ease.OutElastic))
                    .SetTarget(t);
                Tweens.Sequence()
                    .Append(t.TweenScale(1.2f, 0.05f))
                    .Append(t.TweenScale(1f, 0.3f).SetEase(Ease.OutElastic))
                    .SetTarget(t);
            }
            RefreshMine();
            Haptics.Light();
            BattleLinks.Play2D?.Invoke("Dig", 1f, 1f, 0f);
        }

        public void Crash()
        {
            // Set to zero first, so that RefreshMine hides the body and the crack and switches the
            // obstacle off.
            _curDigPoint = 0;
            onCrash?.Invoke(r, c);
            RefreshMine();
            frontObj?.Transform.KillTweens();
            var p = Transform.Position;
            EffectMgr.Inst?.Cast(CrashEffect, p, p, null);
            Haptics.Rigid();
            BattleLinks.Play2D?.Invoke("Crash", 1f, 1f, 0f);
        }

        /// <summary>The warning before an eruption: three wobbles, then back to rest, 0.65 s in all.</summary>
        public void Shake()
        {
            if (frontObj is not { } body) return;
            var t = body.Transform;
            t.KillTweens();
            var seq = Tweens.Sequence();
            for (int i = 0; i < 3; i++)
                seq.Append(t.TweenLocalRotation(TiltRight, 0.05f)).Append(t.TweenLocalRotation(TiltLeft, 0.1f));
            seq.Append(t.TweenLocalRotation(Flat, 0.2f).SetEase(Ease.OutElastic)).SetTarget(t);
        }
    }
}
