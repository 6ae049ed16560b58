using Zarvo;

namespace Kelvarine.TemPlate.UI;

/// <summary>What a screen manager's books need of a screen.</summary>
public interface IBookedScreen
{
    string Key { get; }
    /// <summary>The screen's draw depth (its <c>deep</c>).</summary>
    int ScreenDepth { get; }
    bool Actived { get; }
    bool IsCanUpdate { get; }
    void UpdateUI(float deltaTime);
    void UpdateUIDate();
}

/// <summary>
/// The books of a screen manager: every loaded screen by name, the shown and the hidden ones, the screens updated each
/// frame (in the order they were shown) and the stack of names. Screens are copied from templates, ordered by depth
/// and refreshed with a throttled data pass. Main thread only.
/// </summary>
public sealed class ScreenBook<T> where T : Component, IBookedScreen
{
    /// <summary>Seconds of scaled time between two data refreshes.</summary>
    public const float DataInterval = 0.2f;

    public readonly Dictionary<string, T> mUiCache = new(StringComparer.Ordinal);
    public readonly Dictionary<string, T> mShowList = new(StringComparer.Ordinal);
    public readonly Dictionary<string, T> mHideList = new(StringComparer.Ordinal);
    public readonly List<T> updateList = new();
    public readonly List<string> UIStack = new();
    public float dataTimer;
    private readonly List<T> sortBuffer = new();
    private string[] nameBuffer = new string[8];

    /// <summary>
    /// Copies a screen template under the parent, inactive, with every "(Clone)" taken out of its name. A copy without
    /// a screen component is destroyed: error line, none.
    /// </summary>
    public static T? Instantiate(Node template, Transform parent)
    {
        // The copy starts hidden: it is shown through its SetActive.
        template.SetActive(false);
        var node = EngineObject.Clone(template);
        node.Name = node.Name.Replace("(Clone)", "", StringComparison.Ordinal);
        node.Transform.Name = node.Name;
        node.Transform.SetParent(parent, false);
        var ui = node.GetComponent<T>();
        if (ui is null)
        {
            DLog.LogError("UI未能找到 UIBase 接口.");
            EngineObject.DestroyImmediate(node);
            return null;
        }
        return ui;
    }

    public void AddShowCache(string name)
    {
        if (!mUiCache.TryGetValue(name, out var ui)) return;
        mShowList.TryAdd(name, ui);
        mHideList.Remove(name);
        if (!updateList.Contains(ui)) updateList.Add(ui);
    }

    public void AddHideCache(string name)
    {
        if (!mUiCache.TryGetValue(name, out var ui)) return;
        mShowList.Remove(name);
        mHideList.TryAdd(name, ui);
        updateList.Remove(ui);
    }

    /// <summary>Takes the name out of every map (an empty name is ignored) and its screen out of the update list.</summary>
    public void RemoveFromAllCache(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        mShowList.Remove(name);
        mHideList.Remove(name);
        if (mUiCache.Remove(name, out var ui)) updateList.Remove(ui);
    }

    /// <summary>Sibling index i to the i-th cached screen by depth, lower depth first (drawn under).</summary>
    public void ShortUI()
    {
        sortBuffer.Clear();
        sortBuffer.AddRange(mUiCache.Values);
        sortBuffer.Sort(UIShortFun);
        for (int i = 0; i < sortBuffer.Count; i++) sortBuffer[i].Transform.SetSiblingIndex(i);
        sortBuffer.Clear();
    }

    public static int UIShortFun(T a, T b) => a.ScreenDepth.CompareTo(b.ScreenDepth);

    /// <summary>The names of the shown screens, in the shown map's order, into a reused buffer.</summary>
    public ReadOnlySpan<string> ShownNames()
    {
        if (nameBuffer.Length < mShowList.Count) nameBuffer = new string[mShowList.Count * 2];
        mShowList.Keys.CopyTo(nameBuffer, 0);
        return nameBuffer.AsSpan(0, mShowList.Count);
    }

    /// <summary>The names of the hidden screens, in the hidden map's order (a copy).</summary>
    public string[] HiddenNames() => mHideList.Keys.ToArray();

    /// <summary>
    /// One frame: every updatable screen, last shown first, gets its per-frame update, and its data refresh once more
    /// than <see cref="DataInterval"/> of <paramref name="deltaTime"/> has gathered. A throwing screen is logged and
    /// the others go on.
    /// </summary>
    public void Update(float deltaTime)
    {
        dataTimer += deltaTime;
        bool refresh = dataTimer > DataInterval;
        for (int i = updateList.Count - 1; i >= 0; i--)
        {
            // A screen's update may hide or release others: the list is read anew at each step.
            if (i >= updateList.Count) continue;
            var ui = updateList[i];
            if (!EngineObject.IsAlive(ui) || !ui.IsCanUpdate) continue;
            try
            {
                ui.UpdateUI(deltaTime);
                if (refresh) ui.UpdateUIDate();
            }
            catch (Exception ex)
            {
                // Thrown out of the pass, it would take the manager's frame entry, and every screen's update, away.
                DLog.LogError("screen " + ui.Key + " failed to update: " + ex);
            }
        }
        if (refresh) dataTimer = 0f;
    }
}
