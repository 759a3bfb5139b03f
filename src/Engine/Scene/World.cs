using System.Numerics;
using Engine.Logging;
using Engine.Routines;
using Engine.Threading;
using Engine.Timing;

namespace Engine.Scene;

/// <summary>
/// The one engine instance: loaded scenes, the frame loop, routines, the main-thread queue, the
/// destroy queue, and everything else the engine and the layers above it keep, which is made with the
/// world (or at first use in it) and goes with it. One frame: input, first-frame steps, per-frame steps, routines and posted work,
/// completions, late steps, layout, render, GUI, present, end-of-frame routines, destroy drain.
/// </summary>
public sealed class World : IDisposable
{
    // Read from any thread (the main thread's identity, the log hub): written only by Create and Shutdown.
    private static volatile World? s_current;
    private readonly List<Scene> _scenes = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly SortedDictionary<FramePhase, List<(int Order, Action Step)>> _hooks = new();
    private int _sceneCounter;
    // Instance ids count from 1 in each world, in creation order.
    private int _nextObjectId = 1;

    internal readonly Lifecycle Lifecycle = new();
    internal readonly RoutineRunner Routines = new();

    // The engine's state, by concern: made here or at first use, and gone with the world. The static
    // facades the toolkit and the game call (Time, Input, Screen, ...) read the current world's.
    internal readonly FrameClock Clocks;
    internal readonly Input.InputFrame Input;
    internal readonly Platform.ScreenState Screen;
    internal readonly NameTables Names = new();
    internal readonly Storage.FolderSet Folders;
    internal readonly Logging.LogHub Log = EngineLog.NewWorldHub();
    internal readonly Gui.GuiState Gui;
    internal readonly Platform.PlatformServices Platform = new();
    internal readonly Modules.ModuleImages Modules = new();
    internal readonly List<Ui.Selectable> Selectables = new();
    internal Rendering.IGraphicsBackend Backend;
    internal Platform.IClipboard Clipboard = new Platform.Clipboard.Memory();
    internal Content.ContentSystem? Content;
    internal Func<Type, string, object?>? AssetResolver;
    internal IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>>? FieldOverrides;
    // Made and read on the main thread only; other threads fall back to the posted-work queue.
    internal Net.CompletionPump? Completions;
    private Rendering.Pipeline.VolumeManager? _volumes;
    private Storage.PreferenceStore? _preferences;
    // Services made at first use may be asked for from other threads.
    private readonly object _servicesLock = new();

    internal Rendering.Pipeline.VolumeManager Volumes => _volumes ??= new Rendering.Pipeline.VolumeManager();

    // Values of PerWorld fields, by slot: each PerWorld takes one slot for the process.
    private static int s_slotCount;
    private volatile object?[] _slots = new object?[16];

    internal static int NewSlot() => Interlocked.Increment(ref s_slotCount) - 1;

    // A slot holds only what its one PerWorld made, so readers need no type test.
    internal object? SlotValue(int slot)
    {
        var slots = _slots;
        return (uint)slot < (uint)slots.Length ? slots[slot] : null;
    }

    internal object MakeSlot(int slot, Func<World, object> make)
    {
        lock (_servicesLock)
        {
            var slots = _slots;
            if (slot >= slots.Length)
            {
                var grown = new object?[Math.Max(slot + 1, slots.Length * 2)];
                slots.CopyTo(grown, 0);
                _slots = slots = grown;
            }
            if (slots[slot] is { } made) return made;
            made = make(this);
            Volatile.Write(ref slots[slot], made);
            return made;
        }
    }

    private World(WorldOptions options)
    {
        MainThread = MainThread.Install();
        Clocks = new FrameClock(options.Clock ?? new StopwatchClock());
        Input = new Input.InputFrame(options.Input);
        Screen = new Platform.ScreenState(options.WindowWidth, options.WindowHeight);
        Folders = new Storage.FolderSet(options.PersistentDataPath, options.StreamingAssetsPath, options.DataPath);
        Gui = new Gui.GuiState(options.WindowWidth, options.WindowHeight);
        Backend = options.Backend ?? Rendering.NullBackend.Instance;
        PersistentScene = new Scene("DontDestroyOnLoad", -1, persistent: true);
        ActiveScene = new Scene("Untitled", 0);
        _scenes.Add(ActiveScene);
    }

    /// <summary>The running engine. Throws before <see cref="Create"/>, which is a programmer error.</summary>
    public static World Current => s_current ?? NoWorld();

    // Out of line, so the facades' hot getter stays small enough to inline.
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static World NoWorld() => throw new InvalidOperationException("no engine world: call World.Create first");
    public static bool HasCurrent => s_current != null;

    /// <summary>The running engine, or none.</summary>
    internal static World? CurrentOrNull => s_current;

    /// <summary>Creates the engine on the calling thread, replacing any previous one (tests).</summary>
    public static World Create(IClock? clock = null) => Create(new WorldOptions { Clock = clock });

    /// <summary>
    /// Creates the engine on the calling thread with what it starts with, replacing any previous one
    /// (tests). Everything the engine keeps is made here: a new world is a clean one.
    /// </summary>
    public static World Create(WorldOptions options)
    {
        s_current?.Shutdown();
        var w = new World(options);
        global::Engine.Gui.GuiFrame.Install(w);
        s_current = w;
        return w;
    }

    public MainThread MainThread { get; }

    /// <summary>The preference store under the persistent folder, opened at first use.</summary>
    internal Storage.PreferenceStore Preferences
    {
        get
        {
            if (Volatile.Read(ref _preferences) is { } store) return store;
            lock (_servicesLock)
                return _preferences ??= new Storage.PreferenceStore(Path.Combine(Folders.Persistent, "preferences.json"));
        }
        set { lock (_servicesLock) _preferences = value; }
    }
    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }
    public IReadOnlyList<Scene> LoadedScenes => _scenes;
    public bool IsQuitting { get; private set; }
    public bool QuitRequested { get; private set; }
    public bool IsRunning => !IsQuitting;

    /// <summary>Raised after a scene was loaded (scene, additive).</summary>
    public event Action<Scene, bool>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    /// <summary>
    /// Adds an engine service step at a point of the frame. Within a phase, steps run by <paramref name="order"/>
    /// and then in the order added; <see cref="RenderOrder"/> names the render phase's layers.
    /// </summary>
    public void Hook(FramePhase phase, Action step, int order = 0)
    {
        if (!_hooks.TryGetValue(phase, out var list)) _hooks[phase] = list = new();
        var at = list.Count;
        while (at > 0 && list[at - 1].Order > order) at--;
        list.Insert(at, (order, step));
    }

    public void Unhook(FramePhase phase, Action step)
    {
        if (!_hooks.TryGetValue(phase, out var list)) return;
        var i = list.FindIndex(h => h.Step == step);
        if (i >= 0) list.RemoveAt(i);
    }

    /// <summary>Asks the loop to stop after this frame; the quit steps run then.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Runs one whole frame.</summary>
    public void Step()
    {
        if (IsQuitting) return;
        MainThread.Adopt();
        Clocks.BeginFrame();
        Input.Poll(Screen);
        RunHooks(FramePhase.Input);
        Lifecycle.RunFirstFrames();
        RunSteps(Lifecycle.Updating, late: false);
        Routines.Resume();
        MainThread.Drain();
        RunHooks(FramePhase.Completions);
        RunSteps(Lifecycle.Late, late: true);
        RunHooks(FramePhase.Layout);
        RunHooks(FramePhase.Render);
        RunGui();
        RunHooks(FramePhase.Present);
        Routines.EndOfFrame();
        DrainDestroyQueue();
        Log.Console.Flush();
    }

    // The hot loop: an index walk with the pass ended in an outer finally, so the loop's own locals stay
    // in registers. Membership already means enabled and active; the flags are a second guard.
    private static void RunSteps(StepList steps, bool late)
    {
        try
        {
            for (int i = 0, end = steps.BeginPass(); i < end; i++)
            {
                var c = steps.At(i);
                if (c == null || !c.EnableRaised || !c.Started || c.IsDestroyed) continue;
                try
                {
                    if (late) c.OnLateUpdate();
                    else c.OnUpdate();
                }
                catch (Exception e) { EngineLog.LogException(e); }
            }
        }
        finally { steps.EndPass(); }
    }

    /// <summary>The GUI steps; the GUI layer replaces this to run its layout and draw passes around each.</summary>
    public Action<Component>? GuiRunner { get; set; }

    private void RunGui()
    {
        foreach (var c in Lifecycle.Gui.Walk())
        {
            if (!c.IsActiveAndEnabled) continue;
            if (GuiRunner != null)
            {
                try { GuiRunner(c); }
                catch (Exception e) { EngineLog.LogException(e); }
            }
            else Lifecycle.Safe(c, static x => x.OnGui());
        }
    }

    private void RunHooks(FramePhase phase)
    {
        if (!_hooks.TryGetValue(phase, out var list)) return;
        for (var i = 0; i < list.Count; i++)
        {
            try { list[i].Step(); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }

    // ---- objects -------------------------------------------------------------------------

    public GameObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        var path = nameOrPath.TrimStart('/');
        var slash = path.IndexOf('/');
        foreach (var scene in ScenesForLookup())
        {
            foreach (var root in scene.Roots)
            {
                if (slash < 0)
                {
                    var found = FindByName(root, path);
                    if (found != null) return found;
                }
                else if (root.Name == path[..slash] && root.ActiveInHierarchy)
                {
                    var t = root.Transform.Find(path[(slash + 1)..]);
                    if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
                }
            }
        }
        return null;
    }

    private static GameObject? FindByName(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy) return null;
        if (go.Name == name) return go;
        foreach (var c in go.Transform.Children)
        {
            var f = FindByName(c.GameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        if (!Tags.IsDefined(tag)) return null;
        foreach (var go in AllObjects(includeInactive: false))
            if (go.Tag == tag) return go;
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        if (!Tags.IsDefined(tag)) return list;
        foreach (var go in AllObjects(includeInactive: false))
            if (go.Tag == tag) list.Add(go);
        return list;
    }

    /// <summary>Active, enabled components of a type across loaded scenes, in creation order.</summary>
    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<(long, T)>();
        foreach (var go in AllObjects(includeInactive))
            foreach (var c in go.Components)
                if (c is T t && c.IsAlive && (includeInactive || c.Enabled)) list.Add((c.Order, t));
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return list.ConvertAll(x => x.Item2);
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        var all = FindComponents<T>(includeInactive);
        return all.Count > 0 ? all[0] : null;
    }

    public IEnumerable<GameObject> AllObjects(bool includeInactive = true)
    {
        foreach (var scene in ScenesForLookup())
            foreach (var root in scene.Roots.ToArray())
                foreach (var go in Walk(root, includeInactive))
                    yield return go;
    }

    private static IEnumerable<GameObject> Walk(GameObject go, bool includeInactive)
    {
        if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) yield break;
        yield return go;
        foreach (var c in go.Transform.Children.ToArray())
            foreach (var d in Walk(c.GameObject, includeInactive))
                yield return d;
    }

    private IEnumerable<Scene> ScenesForLookup()
    {
        foreach (var s in _scenes) yield return s;
        yield return PersistentScene;
    }

    internal int NextObjectId() => _nextObjectId++;

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(name, ActiveScene);
        if (parent != null) go.Transform.SetParent(parent, false);
        return go;
    }

    public void KeepAcrossLoads(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        if (root.Scene == PersistentScene || root.IsDestroyed) return;
        root.Scene?.RemoveRoot(root);
        PersistentScene.AddRoot(root);
    }

    /// <summary>Deep copy of a hierarchy with its component state; the clone is active if the template is.</summary>
    public GameObject Instantiate(GameObject template, Transform? parent, bool worldPositionStays)
    {
        if (!GameObject.Exists(template)) throw new ArgumentException("cannot instantiate a destroyed object", nameof(template));
        var map = new CloneMap();
        var created = new List<Component>();
        var clone = CloneTree(template, map, created, parent == null);
        clone.Name = template.Name + "(Clone)";
        // Keep the clone inactive while it is wired up, then restore, so steps run once on a complete tree.
        var activeSelf = clone.ActiveSelf;
        clone.SetActiveRaw(false);
        if (parent != null) clone.Transform.SetParent(parent, worldPositionStays);
        foreach (var c in created)
        {
            try { c.OnCloned(map); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
        foreach (var c in created) Lifecycle.Register(c);
        if (activeSelf) clone.SetActive(true);
        return clone;
    }

    private GameObject CloneTree(GameObject src, CloneMap map, List<Component> created, bool asRoot)
    {
        var go = new GameObject(src.Name, ActiveScene, register: asRoot)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        map.Add(src, go);
        map.Add(src.Transform, go.Transform);
        go.SetActiveRaw(src.ActiveSelf);
        go.Transform.LocalPosition = src.Transform.LocalPosition;
        go.Transform.LocalRotation = src.Transform.LocalRotation;
        go.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            var cc = c.CloneFor(go, map);
            go.AddComponentNoLifecycle(cc);
            created.Add(cc);
        }
        foreach (var child in src.Transform.Children)
        {
            if (child.GameObject.IsDestroyed) continue;
            var cgo = CloneTree(child.GameObject, map, created, false);
            cgo.Transform.SetParentRaw(go.Transform);
        }
        return go;
    }

    // ---- destroy -------------------------------------------------------------------------

    /// <summary>Marks the object and its subtree for destruction at the end of the frame; twice is harmless.</summary>
    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed || go.DestroyPending) return;
        go.DestroyPending = true;
        _destroyQueue.Add(go);
    }

    public void Destroy(Component c)
    {
        if (c.IsDestroyed || _componentDestroyQueue.Contains(c)) return;
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys at once: the object leaves its parent now.</summary>
    public void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        DestroyTree(go, detach: true);
    }

    private void DrainDestroyQueue()
    {
        // Destruction steps may destroy more; keep draining until the queues are empty.
        for (var guard = 0; (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0) && guard < 100; guard++)
        {
            var comps = _componentDestroyQueue.ToArray();
            _componentDestroyQueue.Clear();
            foreach (var c in comps)
            {
                if (c.IsDestroyed) continue;
                Lifecycle.Destroyed(c);
                c.GameObject.RemoveComponent(c);
            }
            var objs = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var go in objs) if (!go.IsDestroyed) DestroyTree(go, detach: true);
        }
    }

    private void DestroyTree(GameObject go, bool detach)
    {
        // Disable steps for the whole subtree first, then destruction steps, children before parents.
        foreach (var child in go.Transform.Children.ToArray()) DestroyTree(child.GameObject, detach: false);
        foreach (var c in go.Components.ToArray())
            if (!c.IsDestroyed) Lifecycle.Destroyed(c);
        go.IsDestroyed = true;
        go.RaiseDestroyed();
        if (detach)
        {
            if (go.Transform.Parent != null) go.Transform.Parent.DetachChildForDestroy(go.Transform);
            else go.Scene?.RemoveRoot(go);
        }
    }

    // ---- scenes --------------------------------------------------------------------------

    /// <summary>Replaces the loaded scenes (except the persistent one) with a new empty scene and returns it.</summary>
    public Scene BeginSceneLoad(string name, bool additive = false)
    {
        if (!additive)
        {
            foreach (var s in _scenes.ToArray()) UnloadScene(s);
        }
        var scene = new Scene(name, ++_sceneCounter);
        _scenes.Add(scene);
        ActiveScene = scene;
        return scene;
    }

    public void EndSceneLoad(Scene scene, bool additive = false)
    {
        Clocks.SceneLoaded();
        SceneLoaded?.Invoke(scene, additive);
    }

    public void UnloadScene(Scene scene)
    {
        if (scene.IsPersistent) return;
        foreach (var root in scene.Roots.ToArray()) DestroyTree(root, detach: false);
        _scenes.Remove(scene);
        scene.IsLoaded = false;
        SceneUnloaded?.Invoke(scene);
        if (ActiveScene == scene) ActiveScene = _scenes.Count > 0 ? _scenes[^1] : new Scene("Untitled", 0);
        if (!_scenes.Contains(ActiveScene)) _scenes.Add(ActiveScene);
    }

    // ---- quit ----------------------------------------------------------------------------

    /// <summary>Quit steps on every component, then everything is destroyed and the queue stops; a quit from inside a quit step does nothing.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        foreach (var c in Lifecycle.Quitting.Walk())
            if (c.IsAlive) Lifecycle.Safe(c, static x => x.OnQuit());
        Routines.StopAll();
        foreach (var scene in ScenesForLookup().ToArray())
            foreach (var root in scene.Roots.ToArray()) DestroyTree(root, detach: false);
        Quitted?.Invoke();
        Log.Console.Flush();
    }

    /// <summary>Raised once after the quit steps and the final destruction.</summary>
    public event Action? Quitted;

    private bool _shutDown;

    // Quit steps and disposals still see this world as the current one.
    private void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        if (!IsQuitting) Quit();
        Content?.Shutdown();
        DisposeSlots();
        MainThread.Stop();
        if (ReferenceEquals(s_current, this)) s_current = null;
    }

    // What the world's PerWorld values hold (threads, files, subscriptions) ends with it.
    private void DisposeSlots()
    {
        object?[] slots;
        lock (_servicesLock) slots = _slots;
        foreach (var value in slots)
        {
            if (value is not IDisposable d) continue;
            try { d.Dispose(); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }

    /// <summary>Ends this world without a new one (tests).</summary>
    public void Dispose() => Shutdown();

    internal static Vector3 Zero => Vector3.Zero;
}
