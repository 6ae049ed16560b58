using OrvixGame.UpdateData;
using Zarvo;

namespace OrvixGame.Modules;

/// <summary>Applies change records of one module kind to the plain player record.</summary>
public interface IDataModule
{
    event OrvixGameDataChangeEvent? OnDataChanged;

    event OrvixGamePushDataDelgate? OnPushData;

    DataModuleType ModuleType { get; }

    /// <summary>Applies the change when this module accepts it: the applied change, or none.</summary>
    IDataChange? PushDataAdd(IDataChange? data);

    /// <summary>The change kinds for which the host calls <see cref="ReceiveEvent"/>; none or empty for no kinds.</summary>
    List<DataChangeType>? GetReceiveEventList();

    void ReceiveEvent(IDataChange data);

    void Init();
}

/// <summary>A module that the host updates once per frame.</summary>
public interface IUpdateModule
{
    void Update();
}

public abstract class DataModule
{
    public virtual event OrvixGameDataChangeEvent? OnDataChanged;

    public virtual event OrvixGamePushDataDelgate? OnPushData;

    /// <summary>The record this module changes; the host owns it.</summary>
    protected internal UserInfo? userInfo;

    public bool isInit { get; private set; }

    public virtual void Init()
    {
        if (isInit) return;
        isInit = true;
        InitModule();
    }

    public virtual void InitModule() { }

    public void SetUserInfo(UserInfo? info) => userInfo = info;

    public virtual List<DataChangeType>? GetReceiveEventList() => null;

    public virtual void ReceiveEvent(IDataChange data) { }

    /// <summary>Reports an applied change; a subscriber's error is logged and does not undo the change.</summary>
    public void OnOnDataChanged(IDataChange data)
    {
        var handler = OnDataChanged;
        if (handler is null) return;
        try
        {
            handler(data);
        }
        catch (Exception ex)
        {
            Log.Error(ex.ToString());
        }
    }

    /// <summary>Hands a follow-up change to the host: what it applied, or none.</summary>
    public IDataChange? OnOnPushData(IDataChange? data)
    {
        var handler = OnPushData;
        if (data is null || handler is null) return null;
        try
        {
            return handler(data);
        }
        catch (Exception ex)
        {
            Log.Error(ex.ToString());
            return null;
        }
    }

    /// <summary>Reports the change and answers it: how every accepted change ends.</summary>
    protected IDataChange Applied(IDataChange data)
    {
        OnOnDataChanged(data);
        return data;
    }

    /// <summary>The record, which the host must have set before the first change.</summary>
    protected UserInfo Record =>
        userInfo ?? throw new InvalidOperationException(GetType().Name + " has no player record; set it with SetUserInfo first.");
}
