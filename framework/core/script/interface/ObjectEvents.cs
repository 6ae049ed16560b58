using System.Collections;
using Kelvarine.ScriptInterface.Event;
using Zarvo;
using Zarvo.Physics;

namespace Kelvarine.ScriptInterface
{
    /// <summary>A trigger component that also plays the object events on its object, on entry or when asked.</summary>
    public class ScriptInterfaceTriggerEvent : ScriptInterfaceTrigger
    {
        /// <summary>Only <see cref="manualCall"/> changes anything: the other kinds behave alike.</summary>
        public enum TriggerTargetType
        {
            selfTrigger = 1,
            allTrigger = 2,
            manualCall = 3,
            selfSceneTrigger = 4,
        }

        public TriggerTargetType targetType = TriggerTargetType.manualCall;

        public ObjectEvents? Events;

        protected override void Wake()
        {
            base.Wake();
            Events?.Init(this);
        }

        /// <summary>
        /// An entry through the filters and the throttle runs the script's trigger-enter method when it has one and,
        /// unless events are played only by hand, plays the events.
        /// </summary>
        public override void OnTriggerEntered(Collider other)
        {
            if (!_CanEnter || !PassesTriggerFilters(other) || !PassThrottle(ref mTriggerEnterTimer, mTriggerEnterInterval)) return;
            mOnTriggerEnter?.Call(other);
            if (targetType != TriggerTargetType.manualCall) Events?.OnEventEnter();
        }

        public void ManualEventEnter()
        {
            if (targetType == TriggerTargetType.manualCall) Events?.OnEventEnter();
        }
    }
}

namespace Kelvarine.ScriptInterface.Event
{
    /// <summary>What entering an event does.</summary>
    public enum EventType
    {
        Play = 0,
        Stop = 1,
    }

    /// <summary>
    /// Plays the object events of its trigger component's object: all together, one after another, or group after
    /// group (events of equal index form a group), and tells the script ("OnGroupEventsEnd") when they have finished.
    /// </summary>
    [Serializable]
    public class ObjectEvents
    {
        public const string EndMethod = "OnGroupEventsEnd";
        public const float EndWatchInterval = 0.2f;

        public enum EventEnterType
        {
            oneshot = 1,
            repeatability = 2,
        }

        public enum PlayType
        {
            Synchronize = 1,
            queue = 2,
            groupQueue = 3,
        }

        [Serializable]
        public class EventsGroup
        {
            public int GroupId;
            public List<ObjectEventBase> Events = new();

            public void Play()
            {
                foreach (var e in Events) e.OnEventEnter();
            }

            public void Stop()
            {
                foreach (var e in Events) e.Stop();
            }

            public bool IsPlaying => Events.Any(e => e.IsPlaying);
        }

        public EventEnterType EnterType = EventEnterType.repeatability;
        public PlayType playType = PlayType.Synchronize;
        public ObjectEventBase[] Events = Array.Empty<ObjectEventBase>();
        public int maxCount;
        public List<EventsGroup> Groups = new();
        public ScriptInterfaceTriggerEvent? Parent;
        public int playCount;
        public int playIndex;
        public Routine? playIEnumerator;
        public Routine? WaitEndEnumerator;

        /// <summary>Takes the parent's object events, sorted by index, and groups them by index.</summary>
        public void Init(ScriptInterfaceTriggerEvent parent)
        {
            Parent = parent;
            Events = parent.GetComponents<ObjectEventBase>().OrderBy(e => e.Index).ToArray();
            maxCount = Events.Length;
            Groups = Events.GroupBy(e => e.Index)
                .Select(g => new EventsGroup { GroupId = g.Key, Events = g.ToList() })
                .OrderBy(g => g.GroupId)
                .ToList();
        }

        public void OnEventEnter()
        {
            playCount++;
            if (EnterType == EventEnterType.oneshot)
            {
                if (playCount > 1) return;
                if (Parent is not null) Parent.CanEnter = false;
            }
            switch (playType)
            {
                case PlayType.groupQueue: PlayGroupQueue(); break;
                case PlayType.queue: PlayQueue(); break;
                default: PlaySynchronize(); break;
            }
            StopRoutine(ref WaitEndEnumerator);
            if (EngineObject.IsAlive(Parent) && Parent!.Node.ActiveInHierarchy && IsPlaying)
                WaitEndEnumerator = Parent.StartRoutine(WatchEnd());
            else
                TellEnd();
        }

        private IEnumerator WatchEnd()
        {
            do
            {
                yield return new WaitSeconds(EndWatchInterval);
            }
            while (IsPlaying);
            WaitEndEnumerator = null;
            TellEnd();
        }

        private void TellEnd()
        {
            if (EngineObject.IsAlive(Parent)) Parent!.CallFunctionVoid(EndMethod);
        }

        public bool IsPlaying
        {
            get
            {
                for (int i = 0; i < maxCount; i++)
                    if (Events[i].IsPlaying) return true;
                return false;
            }
        }

        public void PlaySynchronize()
        {
            for (int i = 0; i < maxCount; i++) Events[i].OnEventEnter();
        }

        public void StopSynchronize()
        {
            for (int i = 0; i < maxCount; i++) Events[i].Stop();
        }

        public void PlayQueue()
        {
            if (!CanStartQueue(maxCount)) return;
            StartQueue(RunQueue(maxCount, i => Events[i].OnEventEnter(), i => Events[i].IsPlaying));
        }

        public void StopQueue()
        {
            StopRoutine(ref playIEnumerator);
            StopSynchronize();
        }

        public void PlayGroupQueue()
        {
            if (!CanStartQueue(Groups.Count)) return;
            StartQueue(RunQueue(Groups.Count, i => Groups[i].Play(), i => Groups[i].IsPlaying));
        }

        public void StopGroupQueue()
        {
            StopRoutine(ref playIEnumerator);
            foreach (var g in Groups) g.Stop();
        }

        // A queue whose steps all pass at once has finished before the routine is handed back.
        private void StartQueue(IEnumerator body)
        {
            var routine = Parent!.StartRoutine(body);
            playIEnumerator = routine.IsRunning ? routine : null;
        }

        private bool CanStartQueue(int count)
            => count > 0 && !IsPlaying && EngineObject.IsAlive(Parent) && Parent!.Node.ActiveInHierarchy;

        // Steps that do not play pass in the same frame; a playing step is waited for frame by frame.
        private IEnumerator RunQueue(int count, Action<int> enter, Func<int, bool> playing)
        {
            playIndex = 0;
            enter(0);
            while (true)
            {
                if (playing(playIndex))
                {
                    yield return null;
                    continue;
                }
                if (++playIndex >= count) break;
                enter(playIndex);
            }
            playIEnumerator = null;
        }

        private void StopRoutine(ref Routine? routine)
        {
            var r = routine;
            routine = null;
            if (r is not null && EngineObject.IsAlive(Parent)) Parent!.StopRoutine(r);
        }
    }

    /// <summary>One effect of an object, played by its trigger component's sequencer.</summary>
    public class ObjectEventBase : Behaviour
    {
        public EventType Type = EventType.Play;

        /// <summary>The place in the sequence; events of equal index form one group.</summary>
        public int Index;

        public BehaviourInterfaceBase? Parent;

        protected override void Wake() => Parent = GetComponent<ScriptInterfaceTriggerEvent>();

        public virtual void Play() { }

        public virtual void Stop() { }

        public virtual bool IsPlaying => false;

        public virtual void OnEventEnter()
        {
            if (Type == EventType.Play) Play();
            else Stop();
        }

        protected void CallParent(string method, params object?[] args) => Parent?.CallScriptFunctionByNameParams(method, args);
    }

    /// <summary>Plays a state of an animator through a hand-driven animator added to the animator's object.</summary>
    public class ObjectEventAnimator : ObjectEventBase
    {
        public Animator? target;
        public string Key = "";
        public CustomAnimator? aniControl;

        protected override void Wake()
        {
            base.Wake();
            if (target is null) return;
            target.Enabled = false;
            aniControl = target.Node.AddComponent<CustomAnimator>();
        }

        public override void Play() => aniControl?.Play(Key);

        public override void Stop() => aniControl?.Stop();

        public override bool IsPlaying => aniControl is not null && aniControl.IsPlaying;
    }

    /// <summary>Plays a clip through the framework's audio manager, as a plain sound or through the sound mixer.</summary>
    public class ObjectEventAudioClip : ObjectEventBase
    {
        public enum SoundPlayType
        {
            normal = 0,
            useSoundMix = 1,
        }

        public Zarvo.Audio.AudioClip? target;
        public SoundPlayType PlayType = SoundPlayType.normal;

        public override void Play()
        {
            if (PlayType == SoundPlayType.useSoundMix) PlayAudioManager.PlayMixerSound(target);
            else PlayAudioManager.PlaySound(target);
        }
    }

    /// <summary>Plays and stops an audio source, routed to the sound mixer when asked.</summary>
    public class ObjectEventAudioSource : ObjectEventBase
    {
        public enum SoundPlayType
        {
            normal = 0,
            useSoundMix = 1,
        }

        public Zarvo.Audio.AudioSource? target;
        public SoundPlayType PlayType = SoundPlayType.normal;

        protected override void Wake()
        {
            base.Wake();
            if (target is null) return;
            target.Output = PlayType == SoundPlayType.useSoundMix ? PlayAudioManager.SoundMixer : null;
        }

        public override void Play() => target?.Play();

        public override void Stop() => target?.Stop();

        public override bool IsPlaying => target is not null && target.IsPlaying;
    }

    /// <summary>Plays a particle system with its children.</summary>
    public class ObjectEventParticle : ObjectEventBase
    {
        public ParticleSystem? target;

        public override void Play() => target?.Play(true);

        public override void Stop() => target?.Stop(true);

        public override bool IsPlaying => target is not null && target.IsPlaying;
    }

    /// <summary>Waits a while of game time: a pause in a queue.</summary>
    public class ObjectEventWait : ObjectEventBase
    {
        public float waitSecond = 1f;
        public bool _IsPlaying;

        public override void Play()
        {
            if (_IsPlaying) return;
            StopAllRoutines();
            _IsPlaying = true;
            StartRoutine(Wait());
        }

        private IEnumerator Wait()
        {
            yield return new WaitSeconds(waitSecond);
            _IsPlaying = false;
        }

        public override void Stop()
        {
            StopAllRoutines();
            _IsPlaying = false;
        }

        public override bool IsPlaying => _IsPlaying;
    }

    /// <summary>Hands the entry to the script: "OnEventCustomEnter" with this event and "Play" or "Stop".</summary>
    public class ObjectEventCustom : ObjectEventBase
    {
        public const string Method = "OnEventCustomEnter";

        public Node? target;

        public override void Play() => CallParent(Method, this, "Play");

        public override void Stop() => CallParent(Method, this, "Stop");
    }

    /// <summary>Calls the script with its text: "ObjectEventCallScriptPlay" or "ObjectEventCallScriptStop".</summary>
    public class ObjectEventCallScript : ObjectEventBase
    {
        public const string PlayMethod = "ObjectEventCallScriptPlay";
        public const string StopMethod = "ObjectEventCallScriptStop";

        public string paramStrs = "";
        public bool _IsPlaying;

        public override void Play() => CallParent(PlayMethod, paramStrs);

        public override void Stop() => CallParent(StopMethod, paramStrs);
    }
}
