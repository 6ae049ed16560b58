/*
 * Draws outlined text by storing per-glyph data in the spare vertex channels and switching the
 * text to a material for an outline shader. The OutLine component makes its OutLineAndShadow
 * worker on first use and passes enabling, disabling and mesh changes on to it; OutLineBotton is
 * another EffectBase worker, which also enlarges the geometry. A worker needs Init, so that the
 * canvas passes the extra channels on, before ModifyMesh rewrites the vertex stream. Materials and
 * vertex buffers are static and shared by the workers of one class, while isUseDefault records per
 * worker which material was last chosen.
 */
using System.Numerics;
using Zarvo;
using Zarvo.UI;

namespace Orvix.Effect
{
    /// <summary>The work of a text mesh effect: it puts glyph data into the extra vertex channels for an outline shader.</summary>
    public abstract class EffectBase
    {
        public readonly BaseMeshEffect effectComp;
        public readonly Graphic? graphic;

        protected EffectBase(BaseMeshEffect effectComp, Graphic? graphic)
        {
            this.effectComp = effectComp;
            this.graphic = graphic;
        }

        public abstract void Init();

        public abstract void ModifyMesh(VertexHelper vh);

        public virtual void RestToDefaultMat() { }

        public virtual void UseNewMat() { }

        public virtual void OnDisable() { }

        public virtual void OnEnable() { }

        /// <summary>Makes the graphic's canvas hand texture coordinates 1–3, tangent and normal to the shaders.</summary>
        public void AddUV1_3ToCanvas()
        {
            // Without a graphic or a canvas nothing is set. Otherwise the flags are OR-ed in,
            // which keeps channels that others asked for, and the property is written only if at
            // least one is missing.
            if (graphic?.Canvas is not { } canvas) return;
            const AdditionalCanvasShaderChannels needed = AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2
                | AdditionalCanvasShaderChannels.TexCoord3 | AdditionalCanvasShaderChannels.Tangent | AdditionalCanvasShaderChannels.Normal;
            if ((canvas.AdditionalShaderChannels & needed) != needed) canvas.AdditionalShaderChannels |= needed;
        }

        /// <summary>
        /// If no shader has the asked name, the default UI shader takes its place, so the caller
        /// still gets a material; the asked name is passed on either way.
        /// </summary>
        internal static Material Create(string shaderName) =>
            new(Shader.Find(shaderName) ?? Shader.Find(UiMaterials.DefaultShaderName)!, shaderName);
    }

    /// <summary>Outline and shadow: each glyph's vertices carry its texture bounds (uv1, uv2) and the font size (uv3.x).</summary>
    public sealed class OutLineAndShadow : EffectBase
    {
        public const string shaderName = "UI/OutLine_new";
        public const string MaterialPath = "UIMaterial/OutlineEx";

        public static Material? rpMat;
        public static Material? defaultMat;
        /// <summary>
        /// Shared by the instances, which saves a new list per mesh. Its contents matter only
        /// within one ModifyMesh, so two calls must not overlap.
        /// </summary>
        public static readonly List<UiVertex> output = new();

        /// <summary>
        /// The constructor fills these only while they are null, so clearing them at a reset makes
        /// the next instance load or create them again.
        /// </summary>
        static OutLineAndShadow() => Runtime.Resetting += () => rpMat = defaultMat = null;

        private Text? _text;
        private bool inited;
        /// <summary>
        /// True while the worker counts the text as having the default material. UseNewMat acts
        /// only when it is true and RestToDefaultMat only when it is false, so repeated calls in
        /// one direction do nothing.
        /// </summary>
        public bool isUseDefault = true;

        public OutLineAndShadow(BaseMeshEffect effectComp, Graphic? graphic) : base(effectComp, graphic)
        {
            if (rpMat is null)
            {
                rpMat = Packaged.Load<Material>(MaterialPath);
                if (rpMat is null)
                {
                    Log.Warning(string.Format("Resources加载材质失败,尝试创建.{0}", shaderName));
                    rpMat = Create(shaderName);
                }
            }
            defaultMat ??= Create(UiMaterials.DefaultShaderName);
        }

        private Text? TextGraphic => _text ??= graphic as Text;

        public override void Init()
        {
            if (inited) return;
            inited = true;
            AddUV1_3ToCanvas();
            UseNewMat();
        }

        public override void UseNewMat()
        {
            if (!isUseDefault) return;
            var text = TextGraphic;
            // A material that already uses the outline shader is left in place. The test against
            // rpMat covers a shared material whose shader has another name, as after the fallback
            // in Create. The flag below flips even when nothing was assigned.
            if (text is not null && (text.Material is null || text.Material.Shader.Name != shaderName) && text.Material != rpMat)
                text.Material = rpMat;
            isUseDefault = false;
        }

        public override void RestToDefaultMat()
        {
            if (isUseDefault) return;
            var text = TextGraphic;
            // The text gets the shared default material; the one it had before UseNewMat is not
            // remembered.
            if (text is not null && text.Material != defaultMat) text.Material = defaultMat;
            isUseDefault = true;
        }

        public override void OnEnable()
        {
            graphic?.SetVerticesDirty();
            UseNewMat();
        }

        public override void OnDisable() => RestToDefaultMat();

        public override void ModifyMesh(VertexHelper vh)
        {
            if (!effectComp.IsActive()) return;
            var list = output;
            vh.GetUiVertexStream(list);
            // Six vertices (two triangles) make one glyph, and its first and fourth are taken as
            // opposite corners. A tail of four or five vertices is still handled, with end cut to
            // the list's length; a tail of three stays unchanged, since there is no fourth vertex
            // to read.
            for (int i = 0; i + 3 < list.Count; i += 6)
            {
                var a = list[i].Uv0;
                var b = list[i + 3].Uv0;
                // The corner with the smaller u comes first and each v stays with its own corner:
                // (0.2, 0.5) and (0.1, 0.7) give (0.1, 0.7, 0.2, 0.5), so the v values need not be
                // ascending.
                Vector4 bounds = a.X <= b.X ? new Vector4(a.X, a.Y, b.X, b.Y) : new Vector4(b.X, b.Y, a.X, a.Y);
                int end = Math.Min(i + 6, list.Count);
                for (int j = i; j < end; j++)
                {
                    var v = list[j];
                    SetData(ref v, bounds);
                    list[j] = v;
                }
            }
            vh.Clear();
            vh.AddUiVertexTriangleStream(list);
        }

        /// <summary>uv1.xy = the bounds' first corner, uv2.xy = the second, uv3.x = the text's font size; nothing else changes.</summary>
        public void SetData(ref UiVertex v, Vector4 bounds)
        {
            // A graphic that is not a Text gives size 0.
            float fontSize = TextGraphic?.FontSize ?? 0;
            v.Uv1.X = bounds.X;
            v.Uv1.Y = bounds.Y;
            v.Uv2.X = bounds.Z;
            v.Uv2.Y = bounds.W;
            v.Uv3.X = fontSize;
        }
    }

    /// <summary>Bottom outline: each glyph triangle grows outward by a width from its height, with its texture rectangle and orientation.</summary>
    public sealed class OutLineBotton : EffectBase
    {
        public const string shaderName = "UI/OutLineBottomEx";

        public static Material? rpMat;
        public static Material? defaultMat;
        public static readonly List<UiVertex> vertexList = new();

        static OutLineBotton() => Runtime.Resetting += () => rpMat = defaultMat = null;

        /// <summary>
        /// ModifyMesh overwrites this for each triangle, so afterwards it holds the width used for
        /// the last one.
        /// </summary>
        public int outLineWidth = 10;
        private Text? _text;
        private bool inited;
        public bool isUseDefault = true;

        public OutLineBotton(BaseMeshEffect effectComp, Graphic? graphic) : base(effectComp, graphic)
        {
            rpMat ??= Create(shaderName);
            defaultMat ??= Create(UiMaterials.DefaultShaderName);
        }

        private Text? TextGraphic => _text ??= graphic as Text;

        /// <summary>
        /// Only the canvas channels are prepared here; the material is switched by OnEnable or by
        /// ModifyMesh.
        /// </summary>
        public override void Init()
        {
            if (inited) return;
            inited = true;
            AddUV1_3ToCanvas();
        }

        public override void UseNewMat()
        {
            if (!isUseDefault) return;
            var text = TextGraphic;
            if (text is not null && (text.Material is null || text.Material.Shader.Name != shaderName)) text.Material = rpMat;
            isUseDefault = false;
        }

        public override void RestToDefaultMat()
        {
            if (isUseDefault) return;
            if (TextGraphic is { } text) text.Material = defaultMat;
            isUseDefault = true;
        }

        public override void OnEnable() => UseNewMat();

        public override void OnDisable() => RestToDefaultMat();

        public override void ModifyMesh(VertexHelper vh)
        {
            // An inactive effect leaves the mesh as it came and also gives the default material
            // back, so plain vertices are not drawn with the outline shader.
            if (!effectComp.IsActive())
            {
                RestToDefaultMat();
                return;
            }
            UseNewMat();
            var list = vertexList;
            list.Clear();
            vh.GetUiVertexStream(list);
            for (int i = 0; i <= list.Count - 3; i += 3)
            {
                var v1 = list[i];
                var v2 = list[i + 1];
                var v3 = list[i + 2];
                var p1 = new Vector2(v1.Position.X, v1.Position.Y);
                var p2 = new Vector2(v2.Position.X, v2.Position.Y);
                var p3 = new Vector2(v3.Position.X, v3.Position.Y);
                var t1 = new Vector2(v1.Uv0.X, v1.Uv0.Y);
                var t2 = new Vector2(v2.Uv0.X, v2.Uv0.Y);
                var t3 = new Vector2(v3.Uv0.X, v3.Uv0.Y);
                // Each side and its texture difference run between the same two vertices, so the
                // pair tells how the texture runs along that side. The third side, p3 to p1, is
                // not used.
                var side1 = p2 - p1;
                var tex1 = t2 - t1;
                var side2 = p3 - p2;
                var tex2 = t3 - t2;
                var n1 = Normalized(side1);
                var n2 = Normalized(side2);
                Vector2 sideX, sideY, texX, texY;
                // The side closer to horizontal becomes sideX and the other sideY. For (0,0),
                // (0,20), (10,20) the first side is vertical and the second horizontal, so the
                // else branch takes the second as sideX. A tie goes there too.
                if (MathF.Abs(Vector2.Dot(n1, Vector2.UnitX)) > MathF.Abs(Vector2.Dot(n2, Vector2.UnitX)))
                {
                    sideX = side1; texX = tex1; sideY = side2; texY = tex2;
                }
                else
                {
                    sideX = side2; texX = tex2; sideY = side1; texY = tex1;
                }
                // Taken from the texture coordinates before they are moved, so the rectangle
                // excludes the grown border.
                var rect = GetUVRect(t1, t2, t3);
                int kind = Kind(sideY, texY);
                // This is the middle of the triangle's bounding box. Both halves of an upright
                // rectangular glyph have the same box, so their shared corners move alike and no
                // gap opens.
                var centre = new Vector2(
                    (MathF.Min(p1.X, MathF.Min(p2.X, p3.X)) + MathF.Max(p1.X, MathF.Max(p2.X, p3.X))) * 0.5f,
                    (MathF.Min(p1.Y, MathF.Min(p2.Y, p3.Y)) + MathF.Max(p1.Y, MathF.Max(p2.Y, p3.Y))) * 0.5f);
                // A tenth of the height, rounded down: 35 gives 3, and anything under 10 gives 0,
                // which leaves positions unchanged but still writes the glyph data.
                outLineWidth = (int)MathF.Floor(MathF.Abs(sideY.Y / 10f));
                list[i] = OutPosAndUV(v1, outLineWidth, centre, sideX, sideY, texX, texY, rect, kind);
                list[i + 1] = OutPosAndUV(v2, outLineWidth, centre, sideX, sideY, texX, texY, rect, kind);
                list[i + 2] = OutPosAndUV(v3, outLineWidth, centre, sideX, sideY, texX, texY, rect, kind);
            }
            vh.Clear();
            vh.AddUiVertexTriangleStream(list);
        }

        /// <summary>
        /// Sides too short to have a direction become zero, which avoids dividing by zero and makes
        /// them lose or tie the comparison in ModifyMesh.
        /// </summary>
        private static Vector2 Normalized(Vector2 v)
        {
            float len = v.Length();
            return len <= 1e-5f ? Vector2.Zero : v / len;
        }

        /// <summary>Orientation of the glyph in the atlas, from the texture side along the glyph's height.</summary>
        public static int Kind(Vector2 sideY, Vector2 texY)
        {
            // Only the sign of the product counts, so walking the side the other way gives the
            // same kind. With sideY (0, 20), texY (0, 0.1) gives 0 and (0, -0.1) gives 1; texY
            // (0.05, 0) has no v part, so u decides and gives 2.
            float v = texY.Y * sideY.Y;
            if (v > 1e-5f) return 0;
            if (v < -1e-5f) return 1;
            float u = texY.X * sideY.Y;
            if (u > 1e-5f) return 2;
            if (u < -1e-5f) return 3;
            return 0;
        }

        /// <summary>(smallest u, smallest v, largest u, largest v) of the three.</summary>
        public static Vector4 GetUVRect(Vector2 t1, Vector2 t2, Vector2 t3) => new(
            MathF.Min(t1.X, MathF.Min(t2.X, t3.X)), MathF.Min(t1.Y, MathF.Min(t2.Y, t3.Y)),
            MathF.Max(t1.X, MathF.Max(t2.X, t3.X)), MathF.Max(t1.Y, MathF.Max(t2.Y, t3.Y)));

        /// <summary>The vertex moved w away from the centre on both axes, its texture coordinate moved with it, and the glyph data in uv0.zw–uv3.</summary>
        public static UiVertex OutPosAndUV(UiVertex v, int w, Vector2 centre, Vector2 sideX, Vector2 sideY, Vector2 texX, Vector2 texY, Vector4 rect, int kind)
        {
            float dx = v.Position.X > centre.X ? w : -w;
            float dy = v.Position.Y > centre.Y ? w : -w;
            v.Position = new Vector3(v.Position.X + dx, v.Position.Y + dy, v.Position.Z);
            // The signs cancel the direction in which a side was walked. With w = 2 at a
            // right-hand vertex, side (20, 0) with texture (0.1, 0) shifts u by 0.1 / 20 * 2 =
            // 0.01; side (-20, 0) with (-0.1, 0) gives the same 0.01 thanks to sX = -1.
            float sX = Vector2.Dot(sideX, Vector2.UnitX) > 0 ? 1f : -1f;
            float sY = Vector2.Dot(sideY, Vector2.UnitY) > 0 ? 1f : -1f;
            float lenX = sideX.Length(), lenY = sideY.Length();
            var uv = new Vector2(v.Uv0.X, v.Uv0.Y);
            // A side of zero length has no texture scale, so its shift is left out instead of
            // dividing by zero.
            if (lenX > 0) uv += texX / lenX * dx * sX;
            if (lenY > 0) uv += texY / lenY * dy * sY;
            v.Uv0 = new Vector4(uv.X, uv.Y, 0f, 0f);
            v.Uv1 = new Vector4(rect.X, rect.Y, 0f, 0f);
            v.Uv2 = new Vector4(rect.Z, rect.W, 0f, 0f);
            v.Uv3 = new Vector4(kind, MathF.Abs(sideY.Y), 0f, 0f);
            return v;
        }
    }
}

namespace OrvixUtils.UI
{
    using Orvix.Effect;

    /// <summary>The outline component: its mesh goes to an outline-and-shadow worker for the outline shader.</summary>
    public class OutLine : Shadow
    {
        /// <summary>
        /// The worker holds this component and asks its IsActive, so it must belong to this
        /// component alone.
        /// </summary>
        [NotCopied] private OutLineAndShadow? _worker;
        [NotCopied] private Text? m_Text;

        private OutLineAndShadow Worker
        {
            get
            {
                if (_worker is null)
                {
                    m_Text ??= GetComponent<Text>();
                    _worker = new OutLineAndShadow(this, m_Text);
                    _worker.Init();
                }
                return _worker;
            }
        }

        protected override void Wake()
        {
            base.Wake();
            _ = Worker;
        }

        protected override void OnEnabled()
        {
            base.OnEnabled();
            Worker.OnEnable();
        }

        protected override void OnDisabled()
        {
            base.OnDisabled();
            // The field is read instead of the property, so disabling does not create a worker
            // merely to reset it.
            _worker?.OnDisable();
        }

        public override void ModifyMesh(VertexHelper vh)
        {
            if (IsActive()) Worker.ModifyMesh(vh);
        }
    }
}
