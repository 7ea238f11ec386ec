using System.Numerics;
using Brumora.Platform.Audio;
using Brumora.Platform.Diagnostics;
using Brumora.Platform.Gui;
using Brumora.Platform.Input;
using Brumora.Platform.Net;
using Brumora.Platform.Storage;
using Brumora.Platform.Timing;
using Brumora.Platform.Tweening;

namespace Brumora.Platform.Scene;

/// <summary>
/// A script on a scene object. The engine calls <see cref="Start"/> once before its first frame, then
/// <see cref="FixedUpdate"/> per fixed step, <see cref="Update"/> per frame and <see cref="OnGUI"/> per GUI pass,
/// and <see cref="OnTriggerEnter"/> when a contact with another collider begins.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Started { get; set; }

    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }

    // The engine's services, as scripts use them.
    protected GameTime Time => engine.Time;
    protected InputState Input => engine.Input;
    protected GuiContext GUI => engine.Gui;
    protected AudioSystem Audio => engine.Audio;
    protected PreferenceStore Prefs => engine.Prefs;
    protected SettingsStore Settings => engine.Settings;
    protected GameRandom Random => engine.Random;
    protected GameLog Log => engine.Log;
    protected HttpService Http => engine.Http;
    protected TweenSystem Tweens => engine.Tweens;
    protected SceneManager Scenes => engine.Scenes;

    /// <summary>Starts a timed routine; its first step runs now, inside this call.</summary>
    protected Routine StartRoutine(IEnumerator<Wait> routine, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(routine))] string name = "") =>
        engine.Routines.Start(this, routine, RoutineName(name));

    /// <summary>How many instances of a routine (by the name of its method) this behaviour runs now.</summary>
    public int RunningRoutines(string name) => engine.Routines.CountRunning(this, name);

    protected GameObject? Find(string name) => engine.Find(name);
    protected GameObject? FindWithTag(string tag) => engine.FindWithTag(tag);

    protected GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation) =>
        engine.Instantiate(template, position, rotation);

    protected GameObject CreateEmpty(string name) => engine.CreateObject(name);

    protected void Destroy(GameObject? obj, float delay = 0f) => engine.Destroy(obj, delay);

    /// <summary>Plays a clip once at the position of the scene object named "Main Camera".</summary>
    protected void PlayAtCamera(AudioClip? clip)
    {
        var cam = engine.Find(Engine.MainCameraName);
        Audio.PlayClipAtPoint(clip, cam?.transform.position ?? Vector3.Zero);
    }

    // "Spawn()" -> "Spawn": routines are known by their method name.
    private static readonly Dictionary<string, string> RoutineNames = new();

    private static string RoutineName(string expression)
    {
        lock (RoutineNames)
        {
            if (!RoutineNames.TryGetValue(expression, out var known))
                RoutineNames[expression] = known = TrimCall(expression);
            return known;
        }
    }

    private static string TrimCall(string expression)
    {
        var paren = expression.IndexOf('(');
        var name = paren >= 0 ? expression[..paren] : expression;
        var dot = name.LastIndexOf('.');
        return dot >= 0 ? name[(dot + 1)..] : name;
    }
}
