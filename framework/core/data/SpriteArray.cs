/*
 * Turns the sprite array set on a scene object into a dictionary by exact, case-sensitive name.
 * The first lookup builds it through Init unless that was called earlier; unknown names give null.
 */
using Zarvo;

namespace Kelvarine.Tool;

/// <summary>Sprites set on a scene object, looked up by name (the first sprite of a name wins).</summary>
public sealed class SpriteArray : Behaviour
{
    public Sprite[]? sprites;

    private Dictionary<string, Sprite>? spdic;
    private bool isinit;

    public void Init()
    {
        if (isinit) return;
        // Set before the array is checked, so the first call is final: sprites assigned afterwards
        // are not picked up.
        isinit = true;
        if (sprites is not { Length: > 0 }) return;
        spdic = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var sprite in sprites)
        {
            if (sprite is null) continue;
            if (!spdic.TryAdd(sprite.Name, sprite)) DLog.LogError("SpriteArray init error.重复的key : " + sprite.Name);
        }
    }

    public Sprite? this[string name]
    {
        get
        {
            Init();
            return spdic is not null && spdic.TryGetValue(name, out var s) ? s : null;
        }
    }

    protected override void OnDestroyed() => spdic?.Clear();
}
