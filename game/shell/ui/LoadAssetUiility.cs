using Zarvo;

/// <summary>Loads sprites and templates from the dynamic-load folders of the packaged resources.</summary>
public static class LoadAssetUiility
{
    public const string Path = "DynamicLoad/";

    public enum LoadObjectType
    {
        Sprite = 0,
        Prefab = 1,
    }

    public enum LoadType
    {
        Resources = 0,
    }

    /// <summary>"DynamicLoad/" + kind + "/" + path as <typeparamref name="T"/>; none (with a log line) when missing.</summary>
    public static T? LoadAsset<T>(string path, LoadObjectType kind, LoadType source = LoadType.Resources) where T : class
    {
        _ = source;
        var full = Path + kind + "/" + path;
        var asset = Packaged.Load<T>(full);
        if (asset is null) Log.Info("[LoadAsset]没找到物品；" + full);
        return asset;
    }
}
