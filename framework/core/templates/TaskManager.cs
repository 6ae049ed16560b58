using Zarvo;

namespace Kelvarine.TemPlate.Task;

/// <summary>A small per-frame task: updated once a frame by the scheduler until it is done, then released.</summary>
public abstract class TaskBase
{
    public bool IsDone { get; protected set; }

    public void Start() => TaskManager.Instance.Add(this);

    public abstract void Update();

    public virtual void Dispose() => TaskManager.Instance.Remove(this);
}

/// <summary>Runs its callback once.</summary>
public sealed class TaskCallBack : TaskBase
{
    private readonly Action? mCall;

    public TaskCallBack(Action? call) => mCall = call;

    public override void Update()
    {
        if (IsDone) return;
        mCall?.Invoke();
        IsDone = true;
    }
}

/// <summary>Calls back with its key after a wait in game time.</summary>
public class TaskWaitCall : TaskBase
{
    protected readonly float mSec;
    protected readonly string? mKey;
    protected readonly Action<string?>? mCall;
    protected float mTimer;

    public TaskWaitCall(float seconds, string? key, Action<string?>? call)
    {
        mSec = seconds;
        mKey = key;
        mCall = call;
    }

    protected virtual float Step => TaskManager.deltaTime;

    public override void Update()
    {
        if (IsDone) return;
        mTimer += Step;
        if (mTimer < mSec) return;
        IsDone = true;
        mCall?.Invoke(mKey);
    }
}

/// <summary>Calls back with its key after a wait in real time.</summary>
public sealed class TaskWaitCallNoTimeScale : TaskWaitCall
{
    public TaskWaitCallNoTimeScale(float seconds, string? key, Action<string?>? call) : base(seconds, key, call) { }

    protected override float Step => TaskManager.unscaledDeltaTime;
}

/// <summary>Runs tasks one after another; a task that is not done ends the frame's pass.</summary>
public sealed class TaskQueue : TaskBase
{
    private readonly List<TaskBase> mQueue;
    private int mTaskCount;

    public TaskQueue(TaskBase[]? tasks)
    {
        mQueue = tasks is null ? new List<TaskBase>() : tasks.Reverse().ToList();
        mTaskCount = mQueue.Count;
        if (mTaskCount == 0) IsDone = true;
    }

    public static TaskQueue RunQueue(params TaskBase[]? tasks)
    {
        var q = new TaskQueue(tasks);
        q.Start();
        return q;
    }

    public override void Update()
    {
        if (IsDone) return;
        for (int i = mQueue.Count - 1; i >= 0; i--)
        {
            var t = mQueue[i];
            t.Update();
            if (!t.IsDone) break;
            mQueue.RemoveAt(i);
            mTaskCount--;
        }
        if (mTaskCount <= 0) IsDone = true;
    }
}

/// <summary>The scheduler: one per process, updating its tasks each frame, last added first.</summary>
public sealed class TaskManager
{
    private static TaskManager? sInstance;
    private static readonly object lockobj = new();
    public static float MaxStep = 0f;

    static TaskManager() => Runtime.Resetting += static () =>
    {
        lock (lockobj) sInstance = null;
        deltaTime = 0;
        unscaledDeltaTime = 0;
    };

    public readonly List<TaskBase> taskList = new();
    public int taskCount;

    /// <summary>This frame's game-time step of the tasks.</summary>
    public static float deltaTime { get; set; }

    /// <summary>This frame's real-time step of the tasks.</summary>
    public static float unscaledDeltaTime { get; set; }

    private TaskManager() => GameUpdateManager.RegUpdate(Update, "TaskManager");

    public static TaskManager Instance
    {
        get
        {
            if (sInstance is not null) return sInstance;
            lock (lockobj) return sInstance ??= new TaskManager();
        }
    }

    public void Add(TaskBase task)
    {
        if (!taskList.Contains(task)) taskList.Add(task);
        taskCount = taskList.Count;
    }

    public void Remove(TaskBase task)
    {
        taskList.Remove(task);
        taskCount = taskList.Count;
    }

    private void Update()
    {
        unscaledDeltaTime = MathF.Max(MaxStep, Time.UnscaledDeltaTime);
        // The engine's frame time is already scaled: scaling it again would slow game-time waits twice over.
        deltaTime = MathF.Max(MaxStep, Time.DeltaTime);
        for (int i = taskCount - 1; i >= 0; i--)
        {
            if (i >= taskList.Count) continue;
            var task = taskList[i];
            try
            {
                task.Update();
            }
            catch (Exception ex)
            {
                // A throwing task would take the scheduler's frame entry, and every other task with it, off the
                // update list: only the task goes.
                DLog.LogError("task " + task.GetType().Name + " failed: " + ex);
                task.Dispose();
                continue;
            }
            if (task.IsDone) task.Dispose();
        }
    }
}
