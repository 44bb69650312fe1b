using System.Numerics;

namespace DrawAlong.Engine;

/// <summary>
/// A node of a scene: name, active flag, transform, components and children.
/// Lifecycle, in order: Awake and OnEnable when the object first becomes active in an active scene
/// (Awake once, OnEnable on every activation), Start once before the first Update (in the frame's
/// update step), Update every frame while active and enabled, OnDisable when it goes inactive,
/// OnDestroy when it is removed (only for components that were awoken).
/// </summary>
public sealed class SceneObject
{
    public string name;
    public readonly Transform transform;
    internal readonly List<Component> components = new();
    internal readonly List<SceneObject> children = new();
    internal SceneObject? parentObject;
    internal Scene? scene;
    bool ownActiveFlag = true;
    internal bool destroyRequested;
    internal bool destroyed;
    internal bool hierarchyActiveCache;

    /// <summary>Creates an object in the scene being built, else the active scene (or under <paramref name="parent"/>).</summary>
    public SceneObject(string name, SceneObject? parent = null, bool ui = false)
    {
        this.name = name;
        transform = ui ? new LayoutRect(this) : new Transform(this);
        var game = Game.Current ?? throw new InvalidOperationException("no game is running");
        if (parent != null) { parent.AttachChild(this, -1); }
        else
        {
            var s = game.Scenes.SceneForNewObjects;
            scene = s;
            s.roots.Add(this);
        }
        hierarchyActiveCache = ComputeActiveInHierarchy();
    }

    public LayoutRect rect => transform as LayoutRect ?? throw new InvalidOperationException($"{name} is not a UI object");
    public SceneObject? parent => parentObject;
    public Scene? Scene => scene;
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;
    public bool activeOwn => ownActiveFlag;
    public bool activeInTree => hierarchyActiveCache;
    public bool IsAlive => !destroyed && !destroyRequested;

    internal bool ComputeActiveInHierarchy() =>
        ownActiveFlag && !destroyed && (parentObject != null ? parentObject.hierarchyActiveCache : scene?.IsActivated == true);

    public void SetAsLastSibling()
    {
        var list = parentObject?.children ?? scene?.roots;
        if (list == null) return;
        list.Remove(this);
        list.Add(this);
    }

    public void SetSiblingIndex(int index)
    {
        var list = parentObject?.children ?? scene?.roots;
        if (list == null) return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetParent(SceneObject? newParent, int index = -1)
    {
        if (newParent == parentObject) return;
        DetachFromParent();
        if (newParent != null) newParent.AttachChild(this, index);
        else
        {
            var s = Game.Current!.Scenes.ActiveScene;
            scene = s;
            s.roots.Add(this);
        }
        RefreshActivation();
    }

    void AttachChild(SceneObject child, int index)
    {
        if (index < 0 || index > children.Count) children.Add(child); else children.Insert(index, child);
        child.parentObject = this;
        child.SetSceneRecursive(scene);
    }

    internal void DetachFromParent()
    {
        if (parentObject != null) parentObject.children.Remove(this);
        else scene?.roots.Remove(this);
        parentObject = null;
    }

    internal void SetSceneRecursive(Scene? s)
    {
        scene = s;
        foreach (var c in children) c.SetSceneRecursive(s);
    }

    public SceneObject? Find(string childName)
    {
        foreach (var c in children) if (c.name == childName) return c;
        return null;
    }

    public void SetActive(bool value)
    {
        if (ownActiveFlag == value || destroyed) return;
        ownActiveFlag = value;
        RefreshActivation();
    }

    /// <summary>Re-evaluates the hierarchy flag below this object and runs the enable or disable hooks.</summary>
    internal void RefreshActivation()
    {
        bool now = ComputeActiveInHierarchy();
        if (now == hierarchyActiveCache)
        {
            // Children may still differ (e.g. after reparenting) when this one did not change.
            if (now) foreach (var c in children.ToArray()) c.RefreshActivation();
            return;
        }
        hierarchyActiveCache = now;
        if (now)
        {
            foreach (var comp in components.ToArray()) comp.HierarchyActivated();
            foreach (var c in children.ToArray()) c.RefreshActivation();
        }
        else
        {
            foreach (var comp in components.ToArray()) comp.HierarchyDeactivated();
            foreach (var c in children.ToArray()) c.RefreshActivation();
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    void AttachComponent(Component c)
    {
        if (c.sceneObject != null) throw new InvalidOperationException("component already attached");
        c.sceneObject = this;
        components.Add(c);
        if (hierarchyActiveCache) c.HierarchyActivated();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && c.IsAlive) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var c = GetComponent<T>();
        if (c != null) return c;
        foreach (var ch in children)
        {
            c = ch.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        foreach (var c in components) if (c is T t && c.IsAlive) into.Add(t);
        foreach (var ch in children) ch.GetComponentsInChildren(into);
    }

    /// <summary>Marks the object to outlive scene changes (a root object only).</summary>
    public void KeepAcrossScenes()
    {
        var game = Game.Current!;
        var root = this;
        while (root.parentObject != null) root = root.parentObject;
        if (root.scene == game.Scenes.Persistent) return;
        root.scene?.roots.Remove(root);
        game.Scenes.Persistent.roots.Add(root);
        root.SetSceneRecursive(game.Scenes.Persistent);
        root.RefreshActivation();
    }

    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj.destroyed || obj.destroyRequested) return;
        Game.Current?.RequestDestroy(obj, delay);
    }

    internal void MarkDestroyRequested()
    {
        destroyRequested = true;
        foreach (var c in children) c.MarkDestroyRequested();
    }

    /// <summary>Runs the disable and destroy hooks below this object and unlinks it.</summary>
    internal void DestroyNow()
    {
        if (destroyed) return;
        MarkDestroyRequested();
        if (hierarchyActiveCache)
        {
            ownActiveFlag = false;
            RefreshActivation();
        }
        DestroyRecursive();
        DetachFromParent();
        scene = null;
    }

    void DestroyRecursive()
    {
        foreach (var c in children.ToArray()) c.DestroyRecursive();
        foreach (var comp in components.ToArray()) comp.Destroyed();
        destroyed = true;
        hierarchyActiveCache = false;
    }

    public override string ToString()
    {
        var parts = new List<string>();
        for (var o = this; o != null; o = o.parentObject) parts.Add(o.name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}

public static class AliveExtensions
{
    /// <summary>The object or component, or null once it is destroyed.</summary>
    public static T? Alive<T>(this T? c) where T : Component => c != null && c.IsAlive ? c : null;
    public static SceneObject? Alive(this SceneObject? o) => o != null && o.IsAlive ? o : null;

    /// <summary>
    /// The rule of the managers that live for the whole run: the first becomes <paramref name="instance"/>
    /// and survives scene changes; a later one removes its own object at once. False for a later one.
    /// </summary>
    public static bool KeepFirst<T>(ref T? instance, T self) where T : Component
    {
        if (instance.Alive() == null)
        {
            instance = self;
            self.sceneObject.KeepAcrossScenes();
            return true;
        }
        if (instance != self) SceneObject.Destroy(self.sceneObject);
        return false;
    }
}

/// <summary>Makes a fresh copy of an object each time it is instantiated.</summary>
public sealed class ObjectTemplate
{
    public readonly string name;
    readonly Func<SceneObject?, SceneObject> make;
    public Vector3 scale = Vector3.One;

    public ObjectTemplate(string name, Func<SceneObject?, SceneObject> make) { this.name = name; this.make = make; }

    /// <summary>A new copy as the last child of <paramref name="parent"/> (or a root of the current scene).</summary>
    public SceneObject Instantiate(SceneObject? parent = null)
    {
        var o = make(parent);
        o.transform.localScale = scale;
        return o;
    }

    public SceneObject Instantiate(Vector3 position)
    {
        var o = Instantiate();
        o.transform.position = position;
        return o;
    }
}
