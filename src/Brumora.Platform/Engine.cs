using System.Numerics;
using Brumora.Platform.Audio;
using Brumora.Platform.Content;
using Brumora.Platform.Diagnostics;
using Brumora.Platform.Display;
using Brumora.Platform.Gui;
using Brumora.Platform.Input;
using Brumora.Platform.Net;
using Brumora.Platform.Scene;
using Brumora.Platform.Storage;
using Brumora.Platform.Timing;
using Brumora.Platform.Tweening;

namespace Brumora.Platform;

/// <summary>
/// The headless game host: one scene of objects and behaviours, the platform services, and the frame.
/// Hosts (the desktop window, tests, benchmarks) call <see cref="Tick"/> once per frame.
/// </summary>
/// <remarks>
/// One frame, in this order:
/// 0. screen overlays (<see cref="AddOverlay"/>, the house ads) advance by the frame time;
/// 1. apply a scene load requested during the previous frame;
/// 2. sample input (then the pause key becomes the back key while the race's pause button shows);
/// 3. Start the behaviours that have not started;
/// 4. fixed steps of 0.02 s for the frame time gathered so far: each step's FixedUpdate, then new trigger contacts;
/// 5. Update of every live behaviour;
/// 6. resume timed routines whose wait is over;
/// 7. advance tweens;
/// 8. destroy what was marked for destruction (now, or after a delay that has run out);
/// 9. the GUI pass (OnGUI; each script starts with white tints and the default skin), then the overlays' GUI on top (each starting the same way), after which the host draws the scene and the recorded GUI.
/// Steps 1 to 9 see the frame time scaled by <see cref="GameTime.timeScale"/> (a race at the player's game speed);
/// step 0 and the host run on real time.
/// While an overlay suspends the game (a full-screen ad is up), a frame is only step 0, step 2 and the overlays'
/// GUI: game time, pending scene loads, fixed steps, scripts, routines, tweens and destruction all wait, as an app
/// behind a full-screen ad on a phone does, and go on from where they stood once it is closed.
/// </remarks>
public sealed class Engine : IDisposable
{
    public const string MainCameraName = "Main Camera";
    private const int MaxFixedStepsPerFrame = 10;

    private readonly List<GameObject> _objects = new();
    private readonly List<Behaviour> _behaviours = new();
    private List<Behaviour> _unstarted = new();
    private List<Behaviour> _startBatch = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<(GameObject Obj, double Due)> _destroyQueue = new();
    private readonly List<IScreenOverlay> _overlays = new();
    private readonly List<GameObject> _templates = new();
    private HashSet<long> _contacts = new();
    private HashSet<long> _contactsNext = new();
    private ColliderBox[] _boxes = new ColliderBox[64];
    private int[] _boxOrder = new int[64];
    private float[] _boxNearEdge = new float[64];
    private double _fixedAccumulator;
    private bool _removalsPending;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = new GameLog { ToStandardError = options.LogToStandardError, TerminalLevel = options.TerminalLogLevel };
        if (options.DataDirectory is { } dir)
        {
            Directory.CreateDirectory(dir);
            if (Log.OpenFile(Path.Combine(dir, "brumora.log")) is { } problem)
                Log.Error($"No log file ({problem}); the game goes on without one.");
            Prefs = new PreferenceStore(Path.Combine(dir, "preferences.json"), Log);
        }
        else
        {
            Prefs = new PreferenceStore();
        }
        DataDirectory = options.DataDirectory;
        Settings = options.Settings ?? new SettingsStore();
        Settings.Log ??= Log;
        Settings.Notice ??= ShowNote;
        Random = new GameRandom(options.Seed);
        Time = new GameTime();
        Input = new InputState();
        Gui = new GuiContext(Input);
        Audio = new AudioSystem();
        Audio.UseClock(() => Time.TimeExact);
        Http = new HttpService(Settings, log: Log);
        Tweens = new TweenSystem();
        Scenes = new SceneManager();
        Routines = new RoutineScheduler(Time);
        Display = new DisplayServices();
    }

    public string? DataDirectory { get; }
    public GameTime Time { get; }
    public InputState Input { get; }
    public GuiContext Gui { get; }
    public AudioSystem Audio { get; }
    public PreferenceStore Prefs { get; }
    public SettingsStore Settings { get; }
    public GameRandom Random { get; }
    public GameLog Log { get; }
    public HttpService Http { get; }
    public TweenSystem Tweens { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public DisplayServices Display { get; }
    public SceneEnvironment Environment { get; } = new();

    /// <summary>The models that renderers name, by name.</summary>
    public ModelCatalog Models { get; } = new();

    /// <summary>Services that later layers add (ads, notifications, movie player), found by type.</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>True while a screen overlay holds the game still (this frame ran only input and the overlays).</summary>
    public bool IsSuspended { get; private set; }

    /// <summary>
    /// Whether the player has the game in front of them, as a phone app in the foreground: on the desktop, its window
    /// focused and not minimised. Hosts set it before each tick; a running race pauses while it is false.
    /// </summary>
    public bool IsActive { get; set; } = true;

    /// <summary>Adds a screen that is drawn over the game's GUI and may suspend the game (see the frame order).</summary>
    public void AddOverlay(IScreenOverlay overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        _overlays.Add(overlay);
    }

    /// <summary>Every live scene object, children included, in creation order.</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    public IReadOnlyList<Renderer> Renderers => _renderers;
    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    /// <summary>Runs one frame of <paramref name="frameTime"/> seconds.</summary>
    public void Tick(float frameTime)
    {
        if (frameTime < 0 || float.IsNaN(frameTime)) frameTime = 0;
        AdvanceOverlays(frameTime);          // 0
        IsSuspended = OverlaySuspends();
        if (IsSuspended)
        {
            Audio.BeginFrame();
            Input.Sample();
            Gui.ResolvePauseKey(IsActive);
            Gui.BeginPass();
            DrawOverlays();
            Gui.EndPass();
            return;
        }
        // Game time runs at the scene's speed; what the overlays and the host do runs on real time.
        frameTime *= Time.timeScale;
        Time.Advance(frameTime);
        Audio.BeginFrame();

        ApplyPendingLoad();                  // 1
        Audio.EnginePitch = Time.timeScale;
        Input.Sample();                      // 2 (the pause key becomes the back key while the race's pause button shows)
        Gui.ResolvePauseKey(IsActive);
        StartPending();                      // 3
        RunFixedSteps(frameTime);            // 4
        ForEachBehaviour(static b => b.Update());   // 5
        Routines.ResumeDue();                // 6
        Tweens.Advance(frameTime);           // 7
        DestroyDue();                        // 8
        Gui.BeginPass();                     // 9
        ForEachBehaviour(static b =>
        {
            b.engine.Gui.BeginScript();
            b.OnGUI();
        });
        DrawOverlays();
        Gui.EndPass();
        CompactIfNeeded();
    }

    private void AdvanceOverlays(float frameTime)
    {
        for (var i = 0; i < _overlays.Count; i++) _overlays[i].Advance(this, frameTime);
    }

    private bool OverlaySuspends()
    {
        for (var i = 0; i < _overlays.Count; i++)
            if (_overlays[i].SuspendsGame) return true;
        return false;
    }

    private void DrawOverlays()
    {
        for (var i = 0; i < _overlays.Count; i++)
        {
            // Like a script, an overlay draws from white tints and the default skin, whatever the game left set.
            Gui.BeginScript();
            _overlays[i].OnGUI(this);
        }
    }

    // ---- objects ----

    /// <summary>An empty object in the scene.</summary>
    public GameObject CreateObject(string name, Vector3 position = default)
    {
        var obj = new GameObject(this, name, isTemplate: false);
        obj.transform.position = position;
        AdoptIntoScene(obj);
        return obj;
    }

    /// <summary>An object outside the scene that scripts clone; it is never updated, drawn or found.</summary>
    public GameObject CreateTemplate(string name)
    {
        var template = new GameObject(this, name, isTemplate: true);
        _templates.Add(template);
        return template;
    }

    /// <summary>
    /// The templates made since the current scene was loaded (their roots), so that a host can get their models
    /// ready with the scene instead of at their first clone.
    /// </summary>
    public IReadOnlyList<GameObject> Templates => _templates;

    /// <summary>A deep copy of <paramref name="original"/> (children keep their names) placed in the scene.</summary>
    public GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(original);
        var copy = CloneTree(original, null);
        copy.transform.position = position;
        copy.transform.rotation = rotation;
        RegisterTree(copy);
        return copy;
    }

    public GameObject Instantiate(GameObject original) =>
        Instantiate(original, original.transform.position, original.transform.rotation);

    /// <summary>Destroys the object (and its children) at the end of this frame, or once the delay has passed.</summary>
    public void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj is null || !obj.IsAlive) return;
        if (obj.IsTemplate) throw new InvalidOperationException($"Templates are not destroyed: {obj.name}");
        if (delay <= 0f) MarkPending(obj);
        _destroyQueue.Add((obj, Time.TimeExact + Math.Max(0f, delay)));
    }

    /// <summary>Keeps the object (and its children) alive across scene loads.</summary>
    public void KeepOnLoad(GameObject obj)
    {
        var root = obj.transform;
        while (root.parent is not null) root = root.parent;
        MarkKeep(root.gameObject);
    }

    /// <summary>The first live scene object with this name.</summary>
    public GameObject? Find(string name)
    {
        foreach (var o in _objects)
            if (o.IsAlive && !o.DestroyPending && o.name == name) return o;
        return null;
    }

    /// <summary>The first live scene object with this tag.</summary>
    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
            if (o.IsAlive && !o.DestroyPending && o.tag == tag) return o;
        return null;
    }

    public int CountWithTag(string tag)
    {
        var n = 0;
        foreach (var o in _objects)
            if (o.IsAlive && !o.DestroyPending && o.tag == tag) n++;
        return n;
    }

    public int CountNamed(string name)
    {
        var n = 0;
        foreach (var o in _objects)
            if (o.IsAlive && !o.DestroyPending && o.name == name) n++;
        return n;
    }

    public T? FindBehaviour<T>() where T : Behaviour
    {
        foreach (var b in _behaviours)
            if (b is T t && b.gameObject.IsAlive && !b.gameObject.DestroyPending) return t;
        return null;
    }

    internal void AdoptIntoScene(GameObject obj)
    {
        obj.InScene = true;
        _objects.Add(obj);
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++) OnComponentAdded(components[i]);
    }

    internal void OnComponentAdded(Component c)
    {
        switch (c)
        {
            case Behaviour b:
                _behaviours.Add(b);
                _unstarted.Add(b);
                break;
            case Collider col:
                _colliders.Add(col);
                break;
            case Renderer r:
                _renderers.Add(r);
                break;
        }
    }

    private GameObject CloneTree(GameObject source, GameObject? parent)
    {
        var copy = new GameObject(this, source.name, isTemplate: false) { tag = source.tag };
        if (parent is not null) copy.transform.SetParent(parent.transform, keepWorld: false);
        copy.transform.localPosition = source.transform.localPosition;
        copy.transform.localRotation = source.transform.localRotation;
        copy.transform.localScale = source.transform.localScale;
        var components = source.Components;
        for (var i = 0; i < components.Count; i++) components[i].CloneFor(copy);
        var children = source.transform.children;
        for (var i = 0; i < children.Count; i++) CloneTree(children[i].gameObject, copy);
        return copy;
    }

    private void RegisterTree(GameObject obj)
    {
        AdoptIntoScene(obj);
        var children = obj.transform.children;
        for (var i = 0; i < children.Count; i++) RegisterTree(children[i].gameObject);
    }

    private static void MarkPending(GameObject obj)
    {
        obj.DestroyPending = true;
        var children = obj.transform.children;
        for (var i = 0; i < children.Count; i++) MarkPending(children[i].gameObject);
    }

    private static void MarkKeep(GameObject obj)
    {
        obj.KeepOnLoad = true;
        foreach (var child in obj.transform.children) MarkKeep(child.gameObject);
    }

    // ---- the frame ----

    private void ApplyPendingLoad()
    {
        var build = Scenes.TakePending(out var name);
        if (build is null) return;
        // Whole trees go or stay with their root, so children added to a kept object after it was kept stay too.
        foreach (var o in _objects)
            if (o.transform.parent is null && !o.KeepOnLoad) Kill(o);
        _destroyQueue.RemoveAll(static d => !d.Obj.IsAlive);
        _contacts.Clear();
        Environment.Reset();
        CompactIfNeeded();
        Routines.Purge();
        Scenes.ActiveScene = name;
        Scenes.LoadCount++;
        Time.timeScale = 1f;
        _templates.Clear();
        build(this);
    }

    private void StartPending()
    {
        // Behaviours created while others start are started in the same step, before their first frame.
        for (var guard = 0; _unstarted.Count > 0 && guard < 8; guard++)
        {
            // Swap in the spare list, so a start that creates behaviours adds them to the next batch.
            (_startBatch, _unstarted) = (_unstarted, _startBatch);
            foreach (var b in _startBatch)
            {
                if (b.Started || !b.gameObject.IsAlive || b.gameObject.DestroyPending) continue;
                b.Started = true;
                b.Start();
            }
            _startBatch.Clear();
        }
    }

    private void RunFixedSteps(float frameTime)
    {
        _fixedAccumulator += frameTime;
        var steps = 0;
        while (_fixedAccumulator >= GameTime.FixedStep - 1e-7 && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= GameTime.FixedStep;
            steps++;
            ForEachBehaviour(static b => b.FixedUpdate());
            ReportContacts();
        }
        if (steps == MaxFixedStepsPerFrame) _fixedAccumulator = 0;
    }

    // The broad phase is sweep and prune along z, the road's axis: the boxes sorted by their near edge, each compared
    // only with those that begin before it ends. The cost follows the colliders and their overlaps, not their square.
    private void ReportContacts()
    {
        _contactsNext.Clear();
        var count = 0;
        foreach (var c in _colliders)
        {
            if (!Usable(c)) continue;
            if (count == _boxes.Length)
            {
                Array.Resize(ref _boxes, count * 2);
                Array.Resize(ref _boxOrder, count * 2);
                Array.Resize(ref _boxNearEdge, count * 2);
            }
            c.GetWorldBounds(out var min, out var max);
            _boxes[count] = new ColliderBox(c, min, max, RootId(c.gameObject));
            _boxOrder[count] = count;
            _boxNearEdge[count] = min.Z;
            count++;
        }
        Array.Sort(_boxNearEdge, _boxOrder, 0, count);

        for (var i = 0; i < count; i++)
        {
            ref readonly var a = ref _boxes[_boxOrder[i]];
            for (var j = i + 1; j < count && _boxNearEdge[j] < a.Max.Z; j++)
            {
                ref readonly var b = ref _boxes[_boxOrder[j]];
                // Colliders under one root are parts of one body and never touch each other.
                if (a.Root == b.Root || !a.Overlaps(b)) continue;
                var key = PairKey(a.Collider, b.Collider);
                _contactsNext.Add(key);
                if (_contacts.Contains(key)) continue;
                // The older collider hears of the contact first, whatever the sweep's order; a first reaction may
                // destroy or switch off either side, and the other is then not told.
                var (first, second) = _boxOrder[i] < _boxOrder[j] ? (a.Collider, b.Collider) : (b.Collider, a.Collider);
                if (!Usable(first) || !Usable(second)) continue;
                Notify(first.gameObject, second);
                if (Usable(first) && Usable(second)) Notify(second.gameObject, first);
            }
        }
        Array.Clear(_boxes, 0, count);   // no collider kept alive by the last step's boxes
        (_contacts, _contactsNext) = (_contactsNext, _contacts);
    }

    private static int RootId(GameObject obj)
    {
        var t = obj.transform;
        while (t.parent is { } up) t = up;
        return t.gameObject.Id;
    }

    private readonly record struct ColliderBox(Collider Collider, Vector3 Min, Vector3 Max, int Root)
    {
        public bool Overlaps(in ColliderBox o) =>
            Min.X < o.Max.X && Max.X > o.Min.X && Min.Y < o.Max.Y && Max.Y > o.Min.Y && Min.Z < o.Max.Z && Max.Z > o.Min.Z;
    }

    private static bool Usable(Collider c) => c.enabled && c.gameObject.IsAlive && !c.gameObject.DestroyPending;

    private static long PairKey(Collider a, Collider b)
    {
        var x = a.gameObject.Id;
        var y = b.gameObject.Id;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    private static void Notify(GameObject receiver, Collider other)
    {
        var components = receiver.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Behaviour { Started: true } b && receiver.IsAlive) b.OnTriggerEnter(other);
    }

    private void ForEachBehaviour(Action<Behaviour> call)
    {
        var count = _behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (!b.Started || !b.gameObject.IsAlive || b.gameObject.DestroyPending) continue;
            call(b);
        }
    }

    private void DestroyDue()
    {
        if (_destroyQueue.Count == 0) return;
        var now = Time.TimeExact + 1e-6;
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            var (obj, due) = _destroyQueue[i];
            if (due > now && !obj.DestroyPending) continue;
            if (obj.IsAlive)
            {
                obj.transform.SetParent(null, keepWorld: true);
                Kill(obj);
            }
            _destroyQueue.RemoveAt(i--);
        }
    }

    private void Kill(GameObject obj)
    {
        if (!obj.IsAlive) return;
        obj.IsAlive = false;
        obj.DestroyPending = false;
        _removalsPending = true;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b) Routines.StopOwnedBy(b);
        Tweens.StopAll(obj);
        var children = obj.transform.children;
        for (var i = 0; i < children.Count; i++) Kill(children[i].gameObject);
    }

    private void CompactIfNeeded()
    {
        if (!_removalsPending) return;
        _removalsPending = false;
        _objects.RemoveAll(static o => !o.IsAlive);
        _behaviours.RemoveAll(static b => !b.gameObject.IsAlive);
        _unstarted.RemoveAll(static b => !b.gameObject.IsAlive);
        _colliders.RemoveAll(static c => !c.gameObject.IsAlive);
        _renderers.RemoveAll(static r => !r.gameObject.IsAlive);
    }

    // The settings' notes to the player, as in-game toasts.
    private void ShowNote(string title, string message) =>
        Notifications.NotificationScheduler.For(this).ShowInGame(new Notifications.ScheduledNotification(
            Guid.NewGuid().ToString("N"), DateTimeOffset.UtcNow, title, message, NoteTint, Notifications.NotificationIcon.Bell));

    private static readonly Color NoteTint = new(1f, 0.62f, 0.2f);

    public void Dispose()
    {
        Http.Dispose();
        Services.Dispose();
        Log.Dispose();
    }
}
