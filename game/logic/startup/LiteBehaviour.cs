using System.Collections;
using Zarvo;

namespace Orvix.Game;

/// <summary>
/// A plain object of the game logic, updated by its tree's driver with unscaled time, so pausing the game (time
/// scale 0) stops none of it.
/// </summary>
public class LiteBehaviour
{
    public LiteBehaviourDriver? driver;
    public LiteBehaviour? parent;
    public readonly List<LiteBehaviour> behaviourList = new();
    public bool destroyed;
    public bool enabledInHierarchy;
    public bool enabled;
    public bool isInitialized;

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnInit()
    {
    }

    protected virtual void OnUpdate(float deltaTime)
    {
    }

    /// <summary>Adopts a child into this behaviour's tree and initialises it.</summary>
    public void AddNew(LiteBehaviour child)
    {
        child.driver = driver;
        child.parent = this;
        behaviourList.Add(child);
        child.Init();
    }

    public void Init()
    {
        if (isInitialized) return;
        OnInit();
        isInitialized = true;
        if (!enabled)
        {
            enabled = true;
            CheckEnabled();
        }
    }

    public void SetEnabled(bool value)
    {
        if (value == enabled) return;
        enabled = value;
        CheckEnabled();
    }

    public void CheckEnabled()
    {
        var now = CalculateEnabled();
        if (now == enabledInHierarchy) return;
        enabledInHierarchy = now;
        if (now) OnEnable();
        else OnDisable();
        foreach (var child in behaviourList) child.CheckEnabled();
    }

    /// <summary>True when this behaviour and every ancestor are enabled.</summary>
    public bool CalculateEnabled()
    {
        for (var b = this; b != null; b = b.parent)
            if (!b.enabled) return false;
        return true;
    }

    public bool IsEnabled() => enabledInHierarchy;

    /// <summary>Removes this behaviour and its subtree, children first.</summary>
    public void RemoveSelf()
    {
        if (destroyed) return;
        while (behaviourList.Count > 0) behaviourList[0].RemoveSelf();
        parent?.behaviourList.Remove(this);
        if (enabled)
        {
            enabled = false;
            CheckEnabled();
        }
        OnDestroy();
        destroyed = true;
    }

    public static void Remove(LiteBehaviour behaviour) => behaviour.RemoveSelf();

    public void Update(float deltaTime)
    {
        if (destroyed || !enabledInHierarchy) return;
        OnUpdate(deltaTime);
        // Nothing adds or removes behaviours from inside a walk, so the live list is walked directly.
        for (var i = 0; i < behaviourList.Count; i++) behaviourList[i].Update(deltaTime);
    }
}

/// <summary>The root of a light-behaviour tree, hosted by one engine component.</summary>
public class LiteBehaviourDriver : LiteBehaviour
{
    public readonly Behaviour? realBehaviour;

    public LiteBehaviourDriver(Behaviour? host)
    {
        realBehaviour = host;
        driver = this;
    }

    public void Add(LiteBehaviour behaviour) => AddNew(behaviour);

    public void Delete(LiteBehaviour behaviour) => behaviour.RemoveSelf();

    public void Initialize() => Init();

    public void Destroy() => RemoveSelf();

    public void RunUpdate(float deltaTime) => Update(deltaTime);

    /// <summary>Starts a frame-stepped routine on the host; none when there is no live host.</summary>
    public Routine? StartCoroutine(IEnumerator routine) =>
        realBehaviour != null && EngineObject.IsAlive(realBehaviour) ? realBehaviour.StartRoutine(routine) : null;

    public void StopCoroutine(Routine? routine)
    {
        if (routine != null && realBehaviour != null && EngineObject.IsAlive(realBehaviour)) realBehaviour.StopRoutine(routine);
    }
}
