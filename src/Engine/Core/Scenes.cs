namespace DrawAlong.Engine;

public sealed class Scene
{
    public readonly string name;
    public readonly int buildIndex;
    internal readonly List<SceneObject> roots = new();
    internal bool IsActivated;
    /// <summary>The live textures this scene releases when it is replaced.</summary>
    internal readonly HashSet<Texture> textures = new();
    /// <summary>Set once the scene has been replaced (or dropped unactivated); nothing may be made for it any more.</summary>
    internal bool unloaded;

    internal Scene(string name, int buildIndex) { this.name = name; this.buildIndex = buildIndex; }

    public IReadOnlyList<SceneObject> RootObjects => roots;
    public bool isLoaded => IsActivated;
    /// <summary>Live textures and render targets that belong to this scene.</summary>
    public int TextureCount => textures.Count;
    public override string ToString() => name;
}

/// <summary>A scene in the build list: its index, its name, and the code that builds it.</summary>
public sealed record SceneDefinition(int BuildIndex, string Name, Action<Scene> Build);

/// <summary>A scene load in progress; with activation held it stops at 0.9 until allowed.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal readonly SceneDefinition definition;
    internal Scene? built;
    internal int framesWaited;
    bool done;
    float prog;

    internal SceneLoadOperation(SceneDefinition def) { definition = def; }

    public bool allowSceneActivation { get; set; } = true;
    public override bool isDone => done;
    public override float progress => prog;
    internal void SetProgress(float p) => prog = p;
    internal void Finish() { prog = 1f; done = true; }
    public event Action<SceneLoadOperation>? completed;
    internal void RaiseCompleted() { try { completed?.Invoke(this); } catch (Exception e) { Log.Error("scene load completion", e); } }
}

/// <summary>Loads scenes by build index or name, replacing the current one, across frames.</summary>
public sealed class SceneManager
{
    readonly List<SceneDefinition> buildList = new();
    readonly Queue<SceneLoadOperation> pending = new();
    Scene? building;
    public Scene ActiveScene { get; private set; }
    /// <summary>Holds the objects that survive scene changes.</summary>
    public Scene Persistent { get; } = new("Kept Across Scenes", -1) { IsActivated = true };

    internal SceneManager()
    {
        ActiveScene = new Scene("Untitled", -1) { IsActivated = true };
    }

    public IReadOnlyList<SceneDefinition> BuildList => buildList;

    /// <summary>A load has a step to take at the next frame: built scenes held back wait for their release, not for frames.</summary>
    internal bool LoadNeedsFrames => pending.Count > 0 && (pending.Peek().built == null || pending.Peek().allowSceneActivation);

    internal Scene SceneForNewObjects => building ?? ActiveScene;

    Scene? textureOwner;

    /// <summary>Where a texture made now belongs: the scene an asset load runs for, else the one being built, else the active one.</summary>
    internal Scene SceneForNewTextures => textureOwner ?? SceneForNewObjects;

    internal void Adopt(Texture t)
    {
        var s = SceneForNewTextures;
        t.owner = s;
        s.textures.Add(t);
    }

    internal void Keep(Texture t)
    {
        if (t.Released || t.owner == Persistent) return;
        t.owner?.textures.Remove(t);
        t.owner = Persistent;
        Persistent.textures.Add(t);
    }

    /// <summary>Runs work that finishes an asset load for <paramref name="owner"/>; textures it makes belong to that scene.</summary>
    internal void RunFor(Scene owner, Action work)
    {
        var before = textureOwner;
        textureOwner = owner;
        try { work(); }
        finally { textureOwner = before; }
    }

    static void ReleaseTextures(Scene s)
    {
        foreach (var t in s.textures.ToArray()) t.Release();
        s.textures.Clear();
    }

    public void Register(SceneDefinition def)
    {
        buildList.RemoveAll(d => d.BuildIndex == def.BuildIndex || d.Name == def.Name);
        buildList.Add(def);
    }

    public SceneLoadOperation? LoadSceneAsync(string name)
    {
        var def = buildList.FirstOrDefault(d => d.Name == name);
        if (def == null) { Log.Info($"Scene '{name}' couldn't be loaded because it is not in the build list"); return null; }
        return Enqueue(def);
    }

    public SceneLoadOperation? LoadSceneAsync(int buildIndex)
    {
        var def = buildList.FirstOrDefault(d => d.BuildIndex == buildIndex);
        if (def == null) { Log.Info($"Scene with build index {buildIndex} couldn't be loaded because it is not in the build list"); return null; }
        return Enqueue(def);
    }

    /// <summary>Loads at the end of this frame.</summary>
    public void LoadScene(string name) => LoadSceneAsync(name);

    SceneLoadOperation Enqueue(SceneDefinition def)
    {
        var op = new SceneLoadOperation(def);
        pending.Enqueue(op);
        return op;
    }

    /// <summary>Frame commit point: build the next pending scene, or activate it once allowed; true when the scenes changed.</summary>
    internal bool Commit()
    {
        if (pending.Count == 0) return false;
        var op = pending.Peek();
        if (op.built == null)
        {
            // Building happens on the frame after the request, so a load is never instant.
            if (op.framesWaited++ == 0) { op.SetProgress(0.1f); return false; }
            var scene = new Scene(op.definition.Name, op.definition.BuildIndex);
            building = scene;
            try { op.definition.Build(scene); }
            catch (Exception e) { Log.Error($"building scene {scene.name}", e); }
            finally { building = null; }
            op.built = scene;
            op.SetProgress(0.9f);
            return true;
        }
        if (!op.allowSceneActivation) return false;
        pending.Dequeue();
        Activate(op.built);
        op.Finish();
        op.RaiseCompleted();
        return true;
    }

    void Activate(Scene scene)
    {
        var old = ActiveScene;
        foreach (var root in old.roots.ToArray()) root.DestroyNow();
        old.roots.Clear();
        old.IsActivated = false;
        // After the destroy hooks, so components that release their own textures still find them live.
        ReleaseTextures(old);
        old.unloaded = true;
        ActiveScene = scene;
        scene.IsActivated = true;
        foreach (var root in scene.roots.ToArray()) root.RefreshActivation();
    }

    internal void UnloadAll()
    {
        foreach (var root in ActiveScene.roots.ToArray()) root.DestroyNow();
        foreach (var root in Persistent.roots.ToArray()) root.DestroyNow();
        foreach (var op in pending)
            if (op.built is { } held)
            {
                foreach (var root in held.roots.ToArray()) root.DestroyNow();
                ReleaseTextures(held);
                held.unloaded = true;
            }
        pending.Clear();
        ReleaseTextures(ActiveScene);
        ReleaseTextures(Persistent);
        ActiveScene.unloaded = true;
    }
}
