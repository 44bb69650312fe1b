/*
 * Base for behaviours, turning activation changes from the owning SceneObject into hook calls.
 * Activation runs Awake once and then OnEnable if enabled; the frame loop later calls Start and
 * Update. Flags record which hooks have run, so OnEnable and OnDisable stay paired. Hooks run
 * through Guard, which logs an exception instead of letting it reach the engine.
 */
using System.Collections;

namespace DrawAlong.Engine;

/// <summary>Behaviour attached to a scene object. See <see cref="SceneObject"/> for the hook order.</summary>
public abstract class Component
{
    /// <summary>
    /// Null until the component is attached, so a constructor cannot use it or the shortcuts below.
    /// </summary>
    public SceneObject sceneObject { get; internal set; } = null!;
    public Transform transform => sceneObject.transform;
    public LayoutRect layoutRect => sceneObject.rect;
    bool enabledFlag = true;
    internal bool awoken, started, enabledCalled, destroyed;

    /// <summary>
    /// Turns false as soon as destruction of the object is requested, while isLive asks whether the
    /// component may run now.
    /// </summary>
    public bool IsAlive => !destroyed && sceneObject != null && sceneObject.IsAlive;
    public bool isLive => enabledFlag && sceneObject.activeInTree && !destroyed;
    public string name => sceneObject.name;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            // Before Awake only the flag is stored; HierarchyActivated reads it later.
            if (!sceneObject.activeInTree || !awoken) return;
            if (value) CallEnable(); else CallDisable();
        }
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void HierarchyActivated()
    {
        if (destroyed) return;
        if (!awoken)
        {
            awoken = true;
            Guard("Awake", Awake);
            // Awake may itself have deactivated the object, in which case OnEnable must not
            // follow.
            if (destroyed || !sceneObject.activeInTree) return;
        }
        if (enabledFlag) CallEnable();
    }

    internal void HierarchyDeactivated()
    {
        if (awoken && enabledFlag) CallDisable();
    }

    void CallEnable()
    {
        // If Awake turns enabled off and on again, OnEnable has already run when
        // HierarchyActivated gets here.
        if (enabledCalled) return;
        enabledCalled = true;
        Guard("OnEnable", OnEnable);
    }

    void CallDisable()
    {
        if (!enabledCalled) return;
        enabledCalled = false;
        // Routines owned by this component end before OnDisable runs, and enabling it again does
        // not resume them.
        Game.Current?.Routines.StopAll(this);
        Guard("OnDisable", OnDisable);
    }

    internal void CallStart()
    {
        // Set before the call, so a Start that throws is not retried and Update still follows.
        started = true;
        Guard("Start", Start);
    }

    internal void CallUpdate() => Guard("Update", Update);

    internal void Destroyed()
    {
        if (destroyed) return;
        if (enabledCalled) CallDisable();
        Game.Current?.Routines.StopAll(this);
        if (awoken) Guard("OnDestroy", OnDestroy);
        // Set last, after the hooks have run.
        destroyed = true;
    }

    void Guard(string hook, Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"{GetType().Name}.{hook} on {sceneObject}", e); }
    }

    /// <summary>Starts a routine; its first step runs now.</summary>
    public Routine StartRoutine(IEnumerator routine) => Game.Current!.Routines.Start(this, routine);

    public void StopRoutine(Routine? r) => r?.Stop();

    public void StopAllRoutines() => Game.Current?.Routines.StopAll(this);

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => sceneObject.AddComponent<T>();

    public override string ToString() => $"{GetType().Name} on {sceneObject}";
}
