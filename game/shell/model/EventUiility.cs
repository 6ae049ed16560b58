using Orvix;
using Orvix.Game;

/// <summary>
/// Relays the game's item and level changes as static events, so that screens subscribe without holding the
/// notifier. Registered with the notifier while enabled.
/// </summary>
public sealed class EventUiility : OrvixMonoManager<EventUiility>
{
    static EventUiility() => Zarvo.Runtime.Resetting += () =>
    {
        OnPlayerExpChanged = null;
        OnLevelChanged = null;
        OnConstLongIdChanged = null;
    };

    /// <summary>The experience item changed (raised before <see cref="OnConstLongIdChanged"/> of the same change).</summary>
    public static event Action? OnPlayerExpChanged;

    public static event Action<int, int>? OnLevelChanged;

    /// <summary>Any item changed, under its reward id.</summary>
    public static event Action<ConstLongId, int, int>? OnConstLongIdChanged;

    private IOrvixGameNotification.EventItemChange? itemHandler;
    private IOrvixGameNotification.EventIntValueChange? levelHandler;
    private IOrvixGameNotification? registeredWith;

    protected override void OnEnabled()
    {
        var notification = OrvixGameManager.Instance.Notification;
        itemHandler = OnRewardItemChanged;
        levelHandler = OnLevelChangedMethod;
        notification.RegisterEventItemChange(itemHandler);
        notification.RegisterLevelChange(levelHandler);
        registeredWith = notification;
    }

    protected override void OnDisabled()
    {
        if (registeredWith is null) return;
        if (itemHandler is not null) registeredWith.UnRegisterEventItemChange(itemHandler);
        if (levelHandler is not null) registeredWith.UnRegisterLevelChange(levelHandler);
        registeredWith = null;
    }

    public void OnRewardItemChanged(int itemId, int oldValue, int newValue)
    {
        if (itemId == (int)ConstLongId.Exp) OnPlayerExpChanged?.Invoke();
        OnConstLongIdChanged?.Invoke((ConstLongId)itemId, oldValue, newValue);
    }

    public void OnLevelChangedMethod(int oldValue, int newValue) => OnLevelChanged?.Invoke(oldValue, newValue);
}
