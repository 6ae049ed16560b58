/*
 * Turns changes in the player's level and item counts into callbacks for registered listeners. A
 * finished action's change set enters through ParseResult, while energy comes in through
 * EnergyUpdate; both item routes meet in RaiseItemEvent, which translates the profile item id into
 * a reward id through the config tables. Listeners are kept in three collections: one for all
 * items, one per reward id and one for the level. They run synchronously, in order of
 * registration, so an exception from one stops the rest of that event.
 */
using Orvix.Game.LogicAPI;
using Orvix.Game.LogicRunner;
using Orvix.Game.Model;

namespace Orvix.Game;

/// <summary>Item and level events, keyed by reward id, raised from each finished action's change set and by energy.</summary>
public interface IOrvixGameNotification
{
    delegate void EventItemChange(int rewardId, int oldValue, int newValue);

    delegate void EventIntValueChange(int oldValue, int newValue);

    void RegisterEventItemChange(EventItemChange itemChangeCallback);
    void RegisterEventRewardItemChange(int rewardId, EventItemChange itemChangeCallback);
    void RegisterLevelChange(EventIntValueChange levelChangeCallback);
    void UnRegisterEventItemChange(EventItemChange itemChangeCallback);
    void UnRegisterEventRewardItemChange(int rewardId, EventItemChange itemChangeCallback);
    void UnRegisterLevelChange(EventIntValueChange levelChangeCallback);
}

public class OrvixGameNotification : IOrvixGameNotification
{
    public OfflineRunner? runner;
    public List<IOrvixGameNotification.EventItemChange>? generalItemChange;
    public readonly Dictionary<int, List<IOrvixGameNotification.EventItemChange>> specificItemChange = new();
    public List<IOrvixGameNotification.EventIntValueChange>? levelChange;

    private const int EnergyItemId = 4;

    public void InitManager(OfflineRunner owner) => runner = owner;

    public void RegisterEventItemChange(IOrvixGameNotification.EventItemChange itemChangeCallback) =>
        (generalItemChange ??= new()).Add(itemChangeCallback);

    public void RegisterEventRewardItemChange(int rewardId, IOrvixGameNotification.EventItemChange itemChangeCallback)
    {
        if (!specificItemChange.TryGetValue(rewardId, out var list)) specificItemChange[rewardId] = list = new();
        list.Add(itemChangeCallback);
    }

    public void RegisterLevelChange(IOrvixGameNotification.EventIntValueChange levelChangeCallback) =>
        (levelChange ??= new()).Add(levelChangeCallback);

    public void UnRegisterEventItemChange(IOrvixGameNotification.EventItemChange itemChangeCallback) => RemoveLast(generalItemChange, itemChangeCallback);

    public void UnRegisterEventRewardItemChange(int rewardId, IOrvixGameNotification.EventItemChange itemChangeCallback) =>
        RemoveLast(specificItemChange.GetValueOrDefault(rewardId), itemChangeCallback);

    public void UnRegisterLevelChange(IOrvixGameNotification.EventIntValueChange levelChangeCallback) => RemoveLast(levelChange, levelChangeCallback);

    /// <summary>
    /// Delegates compare by target and method, so a newly created delegate for the same method
    /// still finds its registration. One call removes one entry, the latest; a callback registered
    /// twice needs two removals. An absent list or an unknown callback changes nothing.
    /// </summary>
    private static void RemoveLast<T>(List<T>? list, T callback) where T : Delegate
    {
        var i = list?.LastIndexOf(callback) ?? -1;
        if (i >= 0) list!.RemoveAt(i);
    }

    /// <summary>Raises the level and item events of a finished action's change set.</summary>
    public void ParseResult(ILogicActionContext ctx)
    {
        var changes = ctx.Changes;
        if (changes == null || changes.Count == 0) return;
        if (changes.GetValueOrDefault(UserProfile.FIELD_LEVEL) is DataChangeValue level && levelChange != null)
        {
            var (oldLevel, newLevel) = (Narrow(level.oldValue), Narrow(level.newValue));
            // The array is a copy, so a callback may register or unregister while the event runs;
            // the change counts from the next event.
            foreach (var callback in levelChange.ToArray()) callback(oldLevel, newLevel);
        }
        if (changes.GetValueOrDefault(UserProfile.FIELD_ITEMS) is not DataChangeDict { changes: { } items }) return;
        foreach (var (itemId, entry) in items)
        {
            switch (entry)
            {
                case DataChangeElementAdd add:
                    // A new entry has no earlier count, so adding an item with count 5 reports 0
                    // to 5. Deletion mirrors this and reports 5 to 0.
                    ItemChange(itemId, 0, Count(add.newValue));
                    break;
                // An item whose change leaves its count alone matches no case and raises nothing.
                case DataChangeObject obj when obj.changes?.GetValueOrDefault(Item.FIELD_COUNT) is DataChangeValue count:
                    ItemChange(itemId, Narrow(count.oldValue), Narrow(count.newValue));
                    break;
                case DataChangeElementDel del:
                    ItemChange(itemId, Count(del.oldValue), 0);
                    break;
            }
        }
    }

    public void EnergyUpdate(int oldValue, int newValue, long lastUpdateTime) => RaiseItemEvent(EnergyItemId, oldValue, newValue);

    private void ItemChange(int itemId, int oldValue, int newValue)
    {
        // Energy is reported by the energy logic itself.
        if (itemId == EnergyItemId) return;
        RaiseItemEvent(itemId, oldValue, newValue);
    }

    private void RaiseItemEvent(int itemId, int oldValue, int newValue)
    {
        if (oldValue == newValue) return;
        // Listeners are keyed by reward id, so an item that no reward row names gives -1 and stays
        // silent.
        var rewardId = UserInfoManager.GetRewardId(itemId);
        if (rewardId < 0) return;
        // Listeners for this one reward id run before the general ones.
        if (specificItemChange.TryGetValue(rewardId, out var specific))
            foreach (var callback in specific.ToArray()) callback(rewardId, oldValue, newValue);
        if (generalItemChange != null)
            foreach (var callback in generalItemChange.ToArray()) callback(rewardId, oldValue, newValue);
    }

    private static int Count(object? item) => item is Item i ? unchecked((int)i.count) : 0;

    /// <summary>
    /// Listeners take int, so a 64-bit value keeps its low 32 bits instead of throwing. A missing
    /// value counts as 0, and other boxed number types go through Convert.
    /// </summary>
    private static int Narrow(object? value) => value switch
    {
        int i => i,
        long l => unchecked((int)l),
        null => 0,
        _ => unchecked((int)Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)),
    };
}
