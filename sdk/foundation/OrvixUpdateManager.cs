using System.Collections;
using Orvix.Tool.OrvixTask;
using Zarvo;

namespace Orvix.Tool
{
    public delegate void OrvixUpdateDelgate();

    /// <summary>
    /// Per-frame callbacks, delayed actions in real seconds and routines for code that is not a scene object. Lives on
    /// a kept node, so it ticks through scene loads and at time scale 0. Main thread only.
    /// </summary>
    public sealed class OrvixUpdateManager : OrvixMonoManager<OrvixUpdateManager>
    {
        private const string LogTagText = "[Update]";

        private readonly LinkedList<OrvixUpdateDelgate> updateList = new();
        private readonly LinkedList<ITask> taskList = new();

        public override void Init()
        {
            base.Init();
            Node.Name = "OrvixUpdateManager";
        }

        public static LinkedListNode<OrvixUpdateDelgate>? AddUpdate(OrvixUpdateDelgate pUpdate)
        {
            try
            {
                return Instance.updateList.AddLast(pUpdate);
            }
            catch (Exception ex)
            {
                OrvixLog.LogFormat(LogTagText, "AddUpdate : {0}", ex);
                return null;
            }
        }

        public static void RemoveUpdate(LinkedListNode<OrvixUpdateDelgate>? pNode)
        {
            try
            {
                if (pNode?.List is { } list && list == Instance.updateList) list.Remove(pNode);
            }
            catch (Exception ex)
            {
                OrvixLog.LogFormat(LogTagText, "RemoveNode : {0}", ex);
            }
        }

        public static void RemoveUpdate(OrvixUpdateDelgate pUpdate)
        {
            try
            {
                Instance.updateList.Remove(pUpdate);
            }
            catch (Exception ex)
            {
                OrvixLog.LogFormat(LogTagText, "Remove : {0}", ex);
            }
        }

        public static void RunAction(Action? pAction, float afterTime)
        {
            try
            {
                Instance.taskList.AddLast(new TaskAction(pAction, afterTime));
            }
            catch (Exception ex)
            {
                OrvixLog.LogFormat(LogTagText, "RunAction : {0}", ex);
            }
        }

        public static Routine? RunCoroutine(Func<IEnumerator> pRoutine)
        {
            try
            {
                return Instance.StartRoutine(pRoutine());
            }
            catch (Exception ex)
            {
                OrvixLog.LogFormat(LogTagText, "RunCoroutine : {0}", ex);
                return null;
            }
        }

        public static void RemoveCoroutine(Routine? pRoutine)
        {
            try
            {
                Instance.StopRoutine(pRoutine);
            }
            catch (Exception ex)
            {
                OrvixLog.LogFormat(LogTagText, "RemoveCoroutine : {0}", ex);
            }
        }

        protected override void Tick()
        {
            Walk(updateList, static cb => { cb(); return false; }, "Method : {0}");
            Walk(taskList, static task => { task.Update(); return task.IsDone; }, "Task : {0}");
        }

        /// <summary>
        /// Runs every node once. The successor is read after the call, so entries appended meanwhile run this pass;
        /// a node that removed itself continues from its old successor. A failing entry is logged and dropped.
        /// </summary>
        private static void Walk<TItem>(LinkedList<TItem> list, Func<TItem, bool> run, string failureFormat)
        {
            var node = list.First;
            while (node is not null)
            {
                var oldNext = node.Next;
                bool remove;
                try
                {
                    remove = run(node.Value);
                }
                catch (Exception ex)
                {
                    OrvixLog.LogFormat(LogTagText, failureFormat, ex);
                    remove = true;
                }
                LinkedListNode<TItem>? next;
                if (node.List == list) next = node.Next;
                else next = oldNext?.List == list ? oldNext : null;
                if (remove && node.List == list) list.Remove(node);
                node = next;
            }
        }
    }
}

namespace Orvix.Tool.OrvixTask
{
    /// <summary>A piece of work the runner steps each frame until it is done.</summary>
    public interface ITask
    {
        bool IsDone { get; }

        void Update();
    }

    public class TaskBase
    {
    }

    /// <summary>One action run once, in the first frame whose summed real time since scheduling exceeds the delay.</summary>
    public class TaskAction : TaskBase, ITask
    {
        private readonly Action? onDone;
        private readonly float afterTime;
        private float timer;

        public TaskAction(Action? action, float afterTime)
        {
            onDone = action;
            this.afterTime = afterTime;
        }

        public bool IsDone { get; private set; }

        public void Update()
        {
            if (IsDone) return;
            timer += Time.UnscaledDeltaTime;
            if (!(afterTime < timer)) return;
            IsDone = true;
            try
            {
                onDone?.Invoke();
            }
            catch (Exception ex)
            {
                OrvixLog.LogFormat("[Task]", "TaskAction : {0}", ex);
            }
        }
    }
}
