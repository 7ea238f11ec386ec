using System.Numerics;
using Brumora.Game.Content.Models;
using Brumora.Platform;
using Brumora.Platform.Content;
using Brumora.Platform.Scene;
using Raylib_cs;
using PColor = Brumora.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Brumora.Desktop.World;

/// <summary>
/// Draws the scene's renderers from the object named "Main Camera": a sky gradient behind everything, opaque
/// meshes, then see-through ones far to near. Meshes are built from the model catalogue on other threads and
/// uploaded when the scene that names them loads. Without a camera (menus) the target is cleared to the environment's background colour.
/// The current graphics quality level sets each frame's <see cref="Settings"/>: the world is drawn into its own
/// render texture at the level's render scale of the picture's pixel size (<see cref="PictureSize"/>, the window's
/// letterbox; more where it supersamples, which smooths the edges of the low-poly shapes) and filtered into the picture; the fog closes in, blob shadows may be left out, and
/// models with scenery props or effect particles are drawn from thinned variants, built with the scene or when
/// the level changes. A world that has not changed since the last picture keeps that picture (see <see cref="WorldFrame"/>).
/// </summary>
public sealed class WorldRenderer : IDisposable
{
    private readonly Engine _engine;
    private readonly WorldShader _shader;
    private readonly Dictionary<string, ModelEntry?> _models = new(StringComparer.Ordinal);
    private readonly MeshBuilds _builds = new();
    private readonly List<string> _sceneModels = new();
    private int _preparedLoad = -1;
    private float _preparedScenery = float.NaN;
    private float _preparedParticles = float.NaN;
    private Material _material;
    private GameObject? _cameraObject;
    private TranslucentDraw[] _translucent = new TranslucentDraw[64];
    private int _translucentCount;

    private RenderTexture2D _target;
    private bool _hasTarget;
    private int _width;
    private int _height;
    private bool _hasCamera;
    private WorldFrame _frame = new();
    private WorldFrame _shown = new();
    private bool _hasPicture;
    private bool _resizeDeferred;
    private PColor _presentedClear = new(float.NaN, 0, 0);
    private int _readied;
    private double _readiedMs;
    private int _late;
    private double _lateMs;

    /// <param name="engine">Whose scenes are drawn.</param>
    /// <param name="width">Width of the picture the world is presented on, in pixels (see <see cref="PictureSize"/>).</param>
    /// <param name="height">Height of the picture in pixels.</param>
    public WorldRenderer(Engine engine, int width, int height)
    {
        _engine = engine;
        PictureSize = (width, height);
        _shader = new WorldShader();
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
        // Every model's full meshes, built on other threads while the first frames are shown, so that the
        // first scene with a world finds them ready for upload.
        _builds.Prefetch(engine.Models.All.Select(static m => MeshBuilds.Variant.Of(m, 1f, 1f)));
    }

    /// <summary>The pixel size of the picture the world is presented on (the window's letterbox); the next frame follows a change.</summary>
    public (int Width, int Height) PictureSize
    {
        get => (_width, _height);
        set => (_width, _height) = (Math.Max(1, value.Width), Math.Max(1, value.Height));
    }

    /// <summary>What the last frame was drawn with (from the quality level and the environment at the time).</summary>
    public WorldDrawSettings Settings { get; private set; }

    /// <summary>Renderers drawn in the last frame (after culling), for statistics.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>Meshes uploaded with their scene (or a change of level), and the milliseconds that took.</summary>
    public (int Count, double Milliseconds) ReadiedWithScenes => (_readied, _readiedMs);

    /// <summary>Meshes that no scene had readied, uploaded at their first draw instead (a stall in that frame).</summary>
    public (int Count, double Milliseconds) UploadedAtFirstDraw => (_late, _lateMs);

    /// <summary>What the picture in the render texture was drawn from, once there is one.</summary>
    public WorldFrame? LastPicture => _hasPicture ? _shown : null;

    /// <summary>True when the last <see cref="Render"/> kept the picture before it, the world having not changed.</summary>
    public bool KeptLastPicture { get; private set; }

    /// <summary>True when the last <see cref="Render"/> drew a picture into the render texture.</summary>
    public bool DrewPicture { get; private set; }

    /// <summary>True when the scene has a camera, so that the world is drawn at all.</summary>
    public bool HasCamera => _hasCamera;

    /// <summary>True when <see cref="Present"/> would put something else on screen than it did last time.</summary>
    public bool PictureChanged { get; private set; } = true;

    /// <summary>
    /// Draws the world into its own render texture; call outside any other texture mode. A world that has not
    /// changed since the last picture (same camera, look, settings, meshes, matrices and tints) is not drawn again.
    /// </summary>
    public void Render()
    {
        DrawnLastFrame = 0;
        KeptLastPicture = false;
        DrewPicture = false;
        var cameraObject = FindCamera();
        var hadCamera = _hasCamera;
        _hasCamera = cameraObject is not null;
        if (cameraObject is null)
        {
            var clear = _engine.Environment.Clear;
            PictureChanged = hadCamera || clear != _presentedClear;
            _presentedClear = clear;
            return;
        }
        PictureChanged = true;
        Settings = WorldDrawSettings.For(_engine.Display.Quality, _engine.Environment, _width, _height);
        // A new size (full screen, another monitor, another level) costs a new target and a full picture on top of the
        // screen's own new picture: the frame it happens in shows the last world stretched, and the next draws it anew.
        if (!HasTargetOf(Settings.TargetWidth, Settings.TargetHeight) && _hasPicture && hadCamera && !_resizeDeferred)
        {
            _resizeDeferred = true;
            return;
        }
        _resizeDeferred = false;
        PrepareScene(Settings);
        var camera = WorldCamera.From(cameraObject.transform, cameraObject.GetComponent<Camera>());
        Gather(camera, Settings);
        if (!EnsureTarget(Settings.TargetWidth, Settings.TargetHeight) && _hasPicture && _frame.SameAs(_shown))
        {
            KeptLastPicture = true;
            PictureChanged = !hadCamera;
            return;
        }
        Raylib.BeginTextureMode(_target);
        Draw(_frame, _target.Texture.Width, _target.Texture.Height);
        Raylib.EndTextureMode();
        (_frame, _shown) = (_shown, _frame);
        _hasPicture = true;
        DrewPicture = true;
    }

    /// <summary>
    /// Once a scene has loaded, or the level has changed what is drawn, uploads the meshes of every model the
    /// scene and its templates name, so that nothing waits for a mesh at its first draw (a crash's explosion
    /// used to stall its frame). The triangles are built on the thread pool, the uploads stay on this thread.
    /// </summary>
    private void PrepareScene(WorldDrawSettings settings)
    {
        var load = _engine.Scenes.LoadCount;
        if (load == _preparedLoad && settings.SceneryDensity == _preparedScenery && settings.EffectParticles == _preparedParticles) return;
        _preparedLoad = load;
        _preparedScenery = settings.SceneryDensity;
        _preparedParticles = settings.EffectParticles;
        UploadSceneModels(settings.SceneryDensity, settings.EffectParticles);
    }

    // Apart from the check above, whose every-frame path must not allocate the lambdas' closure.
    private void UploadSceneModels(float scenery, float particles)
    {
        _sceneModels.Clear();
        SceneModels.Collect(_engine, _sceneModels);
        var entries = new List<ModelEntry>(_sceneModels.Count);
        foreach (var name in _sceneModels)
            if (EntryFor(name) is { } entry) entries.Add(entry);
        var todo = entries.Where(e => !e.Has(e.VariantFor(scenery, particles))).ToList();
        if (todo.Count == 0) return;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        _builds.Prefetch(todo.Select(e => e.VariantFor(scenery, particles)));
        foreach (var entry in todo) entry.For(scenery, particles);
        _readied += todo.Count;
        _readiedMs += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    /// <summary>(Re)creates the render texture when the level asks for another size; true when it did.</summary>
    private bool HasTargetOf(int width, int height) => _hasTarget && _target.Texture.Width == width && _target.Texture.Height == height;

    private bool EnsureTarget(int width, int height)
    {
        if (HasTargetOf(width, height)) return false;
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _hasTarget = true;
        _hasPicture = false;
        return true;
    }

    /// <summary>
    /// Puts the last rendered world into the current target (the virtual screen), or clears it to the background
    /// colour when the scene has no camera; call inside its texture mode, before the GUI.
    /// </summary>
    public void Present()
    {
        if (!_hasCamera)
        {
            Raylib.ClearBackground(ToRaylib(_engine.Environment.Clear));
            return;
        }
        var source = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);   // stored upside down
        OpaqueBlit.Draw(_target.Texture, source, new Rectangle(0, 0, _width, _height));
    }

    /// <summary>Culls the scene's renderers into <see cref="_frame"/>, with the mesh each is drawn with.</summary>
    private void Gather(WorldCamera camera, WorldDrawSettings settings)
    {
        _frame.Begin(camera, _engine.Environment, settings);
        var aspect = (float)settings.TargetWidth / settings.TargetHeight;
        var frustum = ViewFrustum.FromViewProjection(camera.View * camera.Projection(aspect));
        var renderers = _engine.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.enabled || !r.gameObject.IsAlive || r.Tint.a <= 0f) continue;
            var entry = EntryFor(r.Model);
            if (entry is null || (entry.IsBlobShadow && !settings.BlobShadows)) continue;
            var variant = entry.VariantFor(settings.SceneryDensity, settings.EffectParticles);
            GpuModel? model;
            if (entry.Has(variant)) model = entry.For(variant);
            else
            {
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                model = entry.For(variant);
                _late++;
                _lateMs += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            }
            if (model is null) continue;

            var matrix = WorldSpace.ObjectMatrix(r.transform);
            var scale = r.transform.lossyScale;
            var maxScale = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            var center = Vector3.Transform(model.BoundsCenter, matrix);
            if (!frustum.Intersects(center, model.BoundsRadius * maxScale)) continue;
            DrawnLastFrame++;

            var distance = Vector3.DistanceSquared(center, camera.Position);
            var faded = r.Tint.a < 0.999f;
            if (model.Opaque is { } opaque) _frame.Add(opaque, matrix, r.Tint, distance, translucent: faded);
            if (model.Transparent is { } transparent) _frame.Add(transparent, matrix, r.Tint, distance, translucent: true);
        }
    }

    private void Draw(WorldFrame frame, int width, int height)
    {
        var camera = frame.Camera;
        var env = _engine.Environment;
        DrawSky(camera, env, width, height);
        _shader.SetFrame(camera.Position, env, frame.Settings.FogStart, frame.Settings.FogEnd);

        Rlgl.SetClipPlanes(camera.Near, camera.Far);
        Raylib.BeginMode3D(new Camera3D(camera.Position, camera.Target, camera.Up, camera.FieldOfView, CameraProjection.Perspective));
        // Other drawing may have left these changed; the meshes rely on them.
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);

        _translucentCount = 0;
        foreach (ref readonly var item in frame.Items)
        {
            if (item.Translucent) QueueTranslucent(item.Mesh, item.Matrix, item.Tint, item.DistanceSquared);
            else DrawOne(item.Mesh, item.Matrix, item.Tint);
        }

        DrawTranslucent();
        Raylib.EndMode3D();
    }

    private GameObject? FindCamera()
    {
        var cached = _cameraObject;
        if (cached is not null && cached.IsAlive && cached.name == Engine.MainCameraName) return cached;
        return _cameraObject = _engine.Find(Engine.MainCameraName);
    }

    private ModelEntry? EntryFor(string name)
    {
        if (_models.TryGetValue(name, out var known)) return known;
        ModelEntry? entry = null;
        if (_engine.Models.TryGet(name, out var definition)) entry = new ModelEntry(definition, _builds);
        else _engine.Log.Warning($"No model named \"{name}\" is registered; its renderers are not drawn.");
        _models[name] = entry;
        return entry;
    }

    private static void DrawSky(WorldCamera camera, SceneEnvironment env, int width, int height)
    {
        var horizon = ToRaylib(env.SkyHorizon);
        Raylib.ClearBackground(horizon);
        var horizonY = (int)MathF.Round(camera.HorizonY(height));
        if (horizonY > 0)
            Raylib.DrawRectangleGradientV(0, 0, width, Math.Min(horizonY, height * 2), ToRaylib(env.SkyTop), horizon);
    }

    private unsafe void DrawOne(Mesh mesh, Matrix4x4 matrix, PColor tint)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(tint);
        Raylib.DrawMesh(mesh, _material, WorldSpace.ToRaylib(matrix));
    }

    private void QueueTranslucent(Mesh mesh, Matrix4x4 matrix, PColor tint, float distanceSquared)
    {
        if (_translucentCount == _translucent.Length) Array.Resize(ref _translucent, _translucent.Length * 2);
        _translucent[_translucentCount++] = new TranslucentDraw(mesh, matrix, tint, distanceSquared);
    }

    private void DrawTranslucent()
    {
        if (_translucentCount == 0) return;
        // Insertion sort, far to near: the order changes little from frame to frame, and nothing is allocated.
        var items = _translucent;
        for (var i = 1; i < _translucentCount; i++)
        {
            var item = items[i];
            var j = i - 1;
            while (j >= 0 && items[j].DistanceSquared < item.DistanceSquared)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }

        // Each see-through mesh lays down its depth first and is then blended where it is the nearest surface, so
        // its own back faces and the far side of a two-faced part never show through its front.
        for (var i = 0; i < _translucentCount; i++)
        {
            ref readonly var d = ref items[i];
            Rlgl.ColorMask(false, false, false, false);
            DrawOne(d.Mesh, d.Matrix, d.Tint);
            Rlgl.ColorMask(true, true, true, true);
            Rlgl.DisableDepthMask();
            DrawOne(d.Mesh, d.Matrix, d.Tint);
            Rlgl.EnableDepthMask();
        }
        Array.Clear(items, 0, _translucentCount);
    }

    public static RColor ToRaylib(PColor c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    private static byte Byte(float v) => float.IsNaN(v) ? (byte)0 : (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    public void Dispose()
    {
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
        foreach (var m in _models.Values) m?.Dispose();
        _models.Clear();
        // The material holds only raylib's default texture and our shader, which is unloaded on its own.
        unsafe
        {
            Raylib.MemFree(_material.Maps);
        }
        _shader.Dispose();
    }

    private readonly record struct TranslucentDraw(Mesh Mesh, Matrix4x4 Matrix, PColor Tint, float DistanceSquared);

    /// <summary>One catalogue model: its meshes on the GPU, full and thinned, as far as they have been asked for.</summary>
    private sealed class ModelEntry(ModelDefinition definition, MeshBuilds builds) : IDisposable
    {
        private readonly List<(MeshBuilds.Variant Variant, GpuModel? Model)> _uploaded = new();

        public bool IsBlobShadow { get; } = definition.Name == ModelNames.ShadowBlob;

        // Known once: finding out walks the part list, and the frame asks for its variant every time.
        private readonly bool _hasScenery = ModelThinning.HasScenery(definition);
        private readonly bool _hasParticles = ModelThinning.HasParticles(definition);

        public MeshBuilds.Variant VariantFor(float sceneryDensity, float particles) =>
            new(definition, _hasScenery ? sceneryDensity : 1f, _hasParticles ? particles : 1f);

        public bool Has(MeshBuilds.Variant variant)
        {
            for (var i = 0; i < _uploaded.Count; i++)
                if (_uploaded[i].Variant == variant) return true;
            return false;
        }

        /// <summary>The meshes for these fractions, uploaded the first time they are asked for.</summary>
        public GpuModel? For(float sceneryDensity, float particles) => For(VariantFor(sceneryDensity, particles));

        public GpuModel? For(MeshBuilds.Variant variant)
        {
            for (var i = 0; i < _uploaded.Count; i++)
                if (_uploaded[i].Variant == variant) return _uploaded[i].Model;
            var built = builds.Take(variant);
            var model = built.Opaque.IsEmpty && built.Transparent.IsEmpty ? null : GpuModel.Upload(built.Opaque, built.Transparent);
            _uploaded.Add((variant, model));
            return model;
        }

        public void Dispose()
        {
            foreach (var (_, model) in _uploaded) model?.Dispose();
            _uploaded.Clear();
        }
    }
}
