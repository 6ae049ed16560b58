using System.Numerics;

namespace Zarvo.UI;

/// <summary>Small builders for scenes made in code: a coloured panel and a white label under a parent.</summary>
public static class UiBuild
{
    public static Image Panel(RectTransform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Color color)
    {
        var img = RectTransform.Create(name, parent, anchorMin, anchorMax, position, size).Node.AddComponent<Image>();
        img.Color = color;
        return img;
    }

    public static Text Label(RectTransform parent, string name, string text, int size, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 sizeDelta)
    {
        var t = RectTransform.Create(name, parent, anchorMin, anchorMax, position, sizeDelta).Node.AddComponent<Text>();
        t.FontSize = size;
        t.Value = text;
        t.Color = Color.White;
        return t;
    }
}
