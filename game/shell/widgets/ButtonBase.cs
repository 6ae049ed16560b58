using OrvixGame;
using Zarvo;
using Zarvo.Audio;
using Zarvo.Tweening;
using Zarvo.UI;

namespace OrvixUtils.UI
{
    /// <summary>The layouts' clickable control: a click sound for every primary click, and a grey state.</summary>
    public class ButtonBase : Button
    {
        public const string DefaultClickAudio = "Audio/UIAudio/Button_Click_Small";
        public const string GrayMaterialPath = "UIMaterial/GrayMaterial";

        private static Material? _gray;

        static ButtonBase() => Runtime.Resetting += () => _gray = null;

        public string btnAudioName = DefaultClickAudio;
        [NotCopied] public AudioClip? clickSound;
        [NotCopied] public Image[] images = [];
        [NotCopied] public Text[] texts = [];
        [NotCopied] public Color[] textsColor = [];

        /// <summary>The grey material, loaded once from the packaged resources.</summary>
        public static Material? GrayMaterial => _gray ??= Packaged.Load<Material>(GrayMaterialPath);

        protected override void Wake()
        {
            base.Wake();
            images = Node.GetComponentsInChildren<Image>(true);
            texts = Node.GetComponentsInChildren<Text>(true);
            textsColor = new Color[texts.Length];
            for (int i = 0; i < texts.Length; i++) textsColor[i] = texts[i].Color;
        }

        public override void OnPointerDown(PointerEventData eventData)
        {
            if (eventData.Button != PointerEventData.InputButton.Left) return;
            base.OnPointerDown(eventData);
            OnPointerPress(true);
        }

        public override void OnPointerUp(PointerEventData eventData)
        {
            if (eventData.Button != PointerEventData.InputButton.Left) return;
            base.OnPointerUp(eventData);
            OnPointerPress(false);
        }

        public override void OnPointerClick(PointerEventData eventData)
        {
            if (eventData.Button != PointerEventData.InputButton.Left) return;
            try
            {
                OnBtnClickDown();
                OnBtnClick();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "button " + Node.Name);
            }
            base.OnPointerClick(eventData);
        }

        public virtual void OnBtnClick() { }

        public virtual void OnPointerPress(bool pDown) { }

        public void OnBtnClickDown()
        {
            try
            {
                PlayAudio();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "button sound " + btnAudioName);
            }
        }

        public void PlayAudio()
        {
            clickSound ??= string.IsNullOrEmpty(btnAudioName) ? null : Packaged.Load<AudioClip>(btnAudioName);
            if (clickSound is not null) OrvixPlayAudioManager.PlaySound(clickSound);
        }

        public void SetClickAudio(string clipPath) => btnAudioName = clipPath;

        public void SetClickAudio(AudioClip? clip) => clickSound = clip;

        /// <summary>Grey: every image gets the grey material and every text opaque white; back: no material and the woken colours.</summary>
        public void SetGray(bool gray)
        {
            SetImageMaterial(gray ? GrayMaterial : null);
            SetTextsColor(gray);
        }

        public void SetImageMaterial(Material? material)
        {
            foreach (var image in images)
                if (EngineObject.IsAlive(image)) image.Material = material;
        }

        public void SetTextsColor(bool disable)
        {
            if (textsColor.Length == 0) return;
            for (int i = 0; i < texts.Length && i < textsColor.Length; i++)
                if (EngineObject.IsAlive(texts[i])) texts[i].Color = disable ? new Color(1f, 1f, 1f, 1f) : textsColor[i];
        }
    }

    /// <summary>A button that shrinks to 0.9 while pressed, on real time.</summary>
    public class ClickSmallButton : ButtonBase
    {
        public const float PressedScale = 0.9f;
        public const float PressSeconds = 0.1f;

        public override void OnBtnClick() { }

        public override void OnPointerPress(bool pDown)
        {
            Transform.KillTweens();
            Transform.TweenScale(pDown ? PressedScale : 1f, PressSeconds).SetUnscaled();
        }
    }

    /// <summary>The game's text base.</summary>
    public class TextBase : Text
    {
        protected override void Wake() => base.Wake();

        protected override void OnDestroyed() => base.OnDestroyed();
    }

    /// <summary>A text laid out at the largest size of its best-fit range at which all of it shows.</summary>
    public class BestFitText : TextBase
    {
        [NotCopied] private readonly UiVertex[] _tmpVerts = new UiVertex[4];

        /// <summary>Lines of the last layout.</summary>
        public int VisibleLines { get; set; }

        /// <summary>Lays the text out: from the best-fit maximum down, the first size that shows every character; the minimum when none does.</summary>
        public void _UseFitSettings() => PopulateFitted(CachedTextGenerator, RectTransform.Rect.Size);

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            if (Font is null) return;
            DisableFontTextureRebuiltCallback = true;
            try
            {
                _UseFitSettings();
                vh.Clear();
                var gen = CachedTextGenerator;
                var verts = gen.Vertices;
                int count = verts.Count - verts.Count % 4;
                if (count > 0)
                {
                    float unit = 1f / PixelsPerUnit;
                    var first = new System.Numerics.Vector2(verts[0].Position.X, verts[0].Position.Y) * unit;
                    var offset = PixelAdjustPoint(first) - first;
                    for (int i = 0; i < count; i++)
                    {
                        var v = verts[i];
                        v.Position *= unit;
                        if (offset != System.Numerics.Vector2.Zero) v.Position += new System.Numerics.Vector3(offset, 0);
                        _tmpVerts[i & 3] = v;
                        if ((i & 3) == 3) vh.AddUiVertexQuad(_tmpVerts);
                    }
                }
                VisibleLines = gen.LineCount;
            }
            finally
            {
                DisableFontTextureRebuiltCallback = false;
            }
        }
    }

    /// <summary>A best-fit text that changes its layout only when a different string is set through <see cref="text"/>.</summary>
    public class BestFitTextOutLine : BestFitText
    {
        public string? mValue;

        public string? text
        {
            get => mValue;
            set
            {
                if (mValue is not null && mValue == value) return;
                mValue = value;
                Value = value ?? "";
            }
        }
    }
}

/// <summary>Moves its rectangle's top edge down by the screen's safe-area offset.</summary>
public class FixLiuHaiTool : Behaviour
{
    public bool isFixedUpDown = true;

    protected override void Begin()
    {
        if (!isFixedUpDown || Transform is not RectTransform rt) return;
        rt.OffsetMax = new System.Numerics.Vector2(0f, -Screen.SafeArea.Y);
    }
}

/// <summary>Closes a sub-panel of a screen (a chooser, a form) when the button on its node is clicked.</summary>
public class PanelCloseButton : Behaviour
{
    public Node? panel;

    protected override void Begin() => Node.GetComponent<Button>()?.OnClick.AddListener(() => panel?.SetActive(false));
}

/// <summary>Texts that must stay on one line in a fixed box, such as a nickname in the top bar.</summary>
public static class TextFit
{
    public const string Ellipsis = "…";

    /// <summary>Shows the value, cut short with an ellipsis where it is wider than the text's box.</summary>
    public static void SetEllipsized(Text text, string value)
    {
        text.Value = value;
        float room = text.RectTransform.Rect.Width;
        if (room <= 0f || text.PreferredWidth <= room) return;
        var chars = System.Globalization.StringInfo.ParseCombiningCharacters(value);
        for (int n = chars.Length - 1; n > 0; n--)
        {
            text.Value = value[..chars[n]].TrimEnd() + Ellipsis;
            if (text.PreferredWidth <= room) return;
        }
        text.Value = Ellipsis;
    }
}
