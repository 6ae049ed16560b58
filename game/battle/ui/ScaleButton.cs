using System.Numerics;
using Zarvo;
using Zarvo.UI;

/// <summary>A button whose visual shrinks while it is held; it reacts only while interactable, but always lets go.</summary>
public class ScaleButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public RectTransform? wrapper;
    public float scale = 0.8f;
    public bool interactable = true;
    public UiEvent onClick = new();
    public int _tweenId;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (interactable && wrapper is not null) wrapper.LocalScale = new Vector3(scale);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (wrapper is not null) wrapper.LocalScale = Vector3.One;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (interactable) onClick.Invoke();
    }
}

/// <summary>Marks a text shown inside the battle; it has no behaviour.</summary>
public class InGameText : Behaviour
{
}
