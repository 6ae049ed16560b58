using Orvix;
using Orvix.Tool;
using OrvixGame.LoginProcess;
using OrvixGame.Modules;
using OrvixGame.UpdateData;
using Zarvo;

namespace OrvixGame;

/// <summary>
/// The screens' data-module hub: owns the plain player record, routes change records to their modules, saves the
/// record after every accepted change and delivers the applied changes to the screens once per frame.
/// </summary>
public sealed class OrvixMetaGameObject : OrvixMonoManager<OrvixMetaGameObject>
{
    public event OrvixGameDataChangeEvent? OnDataChanged;

    public readonly Queue<IDataChange> eventQueue = new();
    public readonly CustomUserInfo customUserInfo = new();
    public readonly Dictionary<int, IDataModule> moduleMap = new();
    public readonly Dictionary<int, List<IDataModule>> eventMap = new();
    public readonly List<IUpdateModule> updateList = new();
    public bool IsLoginComplete;
    public bool isInited;

    private readonly List<DataModule> modules = new();
    private UserInfo? handedRecord;
    private LinkedListNode<OrvixUpdateDelgate>? updateNode;

    public UserInfo UserInfoData => customUserInfo.userInfo;

    public override void Init()
    {
        base.Init();
        AddModule<UserBaseDataModule>();
        AddModule<ChapterDataModule>();
        AddModule<TaskDataModule>();
        AddModule<ItemModule>();
        AddModule<TalentModule>();
        updateNode = OrvixUpdateManager.AddUpdate(OnUpdate);
    }

    public T AddModule<T>() where T : DataModule, IDataModule, new()
    {
        var module = new T();
        var key = (int)module.ModuleType;
        if (moduleMap.ContainsKey(key))
            throw new InvalidOperationException($"A data module of type {module.ModuleType} is already added.");
        module.OnDataChanged += OnModuleDataChanged;
        module.OnPushData += PushAction;
        module.SetUserInfo(UserInfoData);
        handedRecord = UserInfoData;
        moduleMap[key] = module;
        modules.Add(module);
        if (module is IUpdateModule update) updateList.Add(update);
        foreach (var type in module.GetReceiveEventList() ?? [])
            ListFor((int)type).Add(module);
        return module;
    }

    /// <summary>Routes a change to the module of its kind; the applied change, or none.</summary>
    public IDataChange? PushAction(IDataChange? data)
    {
        if (data is null) return null;
        OrvixLog.Log(string.Format("PushAction : type = {0}, action = {1}", data.moduleType, data.GetType().Name));
        if (!moduleMap.TryGetValue((int)data.moduleType, out var module)) return null;
        HandCurrentRecord();
        var result = module.PushDataAdd(data);
        if (result is not null) UserInfoData.Save();
        return result;
    }

    /// <summary>Hands the record to the meta-game client and starts the modules; once.</summary>
    public void InitGameData()
    {
        if (isInited) return;
        isInited = true;
        var client = ClientLinks.MetaGame;
        if (client is null)
        {
            Log.Error("InitGameData: the meta-game client is not available.");
        }
        else
        {
            client.SetCustomInfoObject(customUserInfo);
            client.SetSendingInterval(60f);
        }
        foreach (var module in moduleMap.Values) module.Init();
        IsLoginComplete = true;
    }

    /// <summary>Signs the account in and calls back with whether it succeeded.</summary>
    public void Login(Action<bool>? onComplete)
    {
        var sequence = new ProcessSequeue();
        sequence.Add(new LoginAccountProcess());
        if (onComplete is not null) sequence.onDone += onComplete;
        sequence.Start();
    }

    protected override void OnDestroyed()
    {
        // Straight from its list: asking the update manager could build a new one while the scene is torn down.
        updateNode?.List?.Remove(updateNode);
        updateNode = null;
        base.OnDestroyed();
    }

    private void OnModuleDataChanged(IDataChange? data)
    {
        if (data is null)
        {
            Log.Error("An incorrect data change object.");
            return;
        }
        eventQueue.Enqueue(data);
        foreach (var module in ListFor((int)data.changeType).ToArray())
        {
            try
            {
                module.ReceiveEvent(data);
            }
            catch (Exception ex)
            {
                Log.Error(ex.ToString());
            }
        }
    }

    // Merging empty custom info gives the wrapper a fresh record; the modules must change that one, or their
    // changes would never reach storage.
    private void HandCurrentRecord()
    {
        var current = UserInfoData;
        if (ReferenceEquals(current, handedRecord)) return;
        foreach (var module in modules) module.SetUserInfo(current);
        handedRecord = current;
    }

    private List<IDataModule> ListFor(int changeType)
    {
        if (!eventMap.TryGetValue(changeType, out var list))
        {
            list = new List<IDataModule>();
            eventMap[changeType] = list;
        }
        return list;
    }

    private void OnUpdate()
    {
        if (!IsLoginComplete) return;
        foreach (var module in updateList.ToArray()) module.Update();
        while (eventQueue.Count > 0)
        {
            var data = eventQueue.Dequeue();
            var handler = OnDataChanged;
            if (handler is null) continue;
            foreach (var subscriber in handler.GetInvocationList())
            {
                try
                {
                    ((OrvixGameDataChangeEvent)subscriber)(data);
                }
                catch (Exception ex)
                {
                    Log.Error(ex.ToString());
                }
            }
        }
    }
}
