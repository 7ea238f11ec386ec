/*
 * Checks which model names SceneModels.Collect gathers for a loaded scene, and how MeshBuilds
 * hands out prefetched meshes. The scene tests reset the static game state, install the game in a
 * fresh engine, load a scene and tick once before collecting. The mesh test needs only the
 * installed models and loads no scene.
 */
using Brumora.Desktop.World;
using Brumora.Game;
using Brumora.Game.Content.Models;
using Brumora.Game.Scenes;
using Brumora.Platform;
using Brumora.Platform.Display;

namespace Brumora.Desktop.Tests;

/// <summary>Which models the world renderer gets ready when a scene loads, and how their triangles are handed over.</summary>
public class SceneModelsTests
{
    private static List<string> ModelsOf(string scene)
    {
        // Game state outlives an engine, so it is reset before each new one to keep tests
        // independent.
        GameState.ResetToProgramStart();
        using var engine = new Engine(new EngineOptions { Seed = 1, LogToStandardError = false });
        BrumoraGame.Install(engine);
        engine.Scenes.LoadScene(scene);
        engine.Tick(1f / 30f);
        var names = new List<string>();
        SceneModels.Collect(engine, names);
        return names;
    }

    [Fact]
    public void A_race_readies_what_only_its_templates_draw_its_crash_effects_coins_traffic_and_shadows()
    {
        var names = ModelsOf(SceneNames.Race);
        string[] cloned = [ModelNames.FxExplosion, ModelNames.FxFire, ModelNames.Coin, ModelNames.PickupMagnet, ModelNames.ShadowBlob, .. ModelNames.Traffic];
        Assert.All(cloned, n => Assert.Contains(n, names));
        Assert.Contains(ModelNames.Roads[0], names);               // and what is on the road already
        // No name may come twice, even when a template and an object on the road share a model.
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    [Fact]
    public void The_next_scene_forgets_the_last_ones_templates()
    {
        // ModelsOf does not fit here, as it makes a new engine per call; both scenes must load in
        // the same one.
        GameState.ResetToProgramStart();
        using var engine = new Engine(new EngineOptions { Seed = 1, LogToStandardError = false });
        BrumoraGame.Install(engine);
        engine.Scenes.LoadScene(SceneNames.Race);
        engine.Tick(1f / 30f);
        // Without templates to forget, the absence checked below would prove nothing.
        Assert.NotEmpty(engine.Templates);
        engine.Scenes.LoadScene(SceneNames.Menu);
        engine.Tick(1f / 30f);
        var names = new List<string>();
        SceneModels.Collect(engine, names);
        Assert.DoesNotContain(ModelNames.FxExplosion, names);
        // Shows that the menu's own models were collected and the list is not merely empty.
        Assert.Contains("bike_ducati", names);
    }

    [Fact]
    public void A_prefetched_build_is_handed_over_once_and_matches_one_built_on_the_spot()
    {
        using var engine = new Engine(new EngineOptions { LogToStandardError = false });
        BrumoraGame.Install(engine);
        Assert.True(engine.Models.TryGet(ModelNames.FxExplosion, out var explosion));
        var fastest = GraphicsQuality.Standard[0];
        var builds = new MeshBuilds();
        var thinned = MeshBuilds.Variant.Of(explosion, fastest.SceneryDensity, fastest.EffectParticles);
        var full = MeshBuilds.Variant.Of(explosion, 1f, 1f);
        // The thinned variant is asked for twice, yet two builds are pending: equal variants share
        // one.
        builds.Prefetch([thinned, full, thinned]);
        Assert.Equal(2, builds.Pending);

        var taken = builds.Take(thinned);
        Assert.Equal(1, builds.Pending);
        var direct = MeshBuilds.Build(thinned);
        // Compares total vertex counts, not the vertices themselves.
        Assert.Equal(direct.Transparent.VertexCount + direct.Opaque.VertexCount, taken.Transparent.VertexCount + taken.Opaque.VertexCount);
        // Guards against a variant that ignores its fractions: the thinned mesh must be smaller
        // than the full one.
        Assert.True(taken.Opaque.VertexCount + taken.Transparent.VertexCount < MeshBuilds.Build(full).Opaque.VertexCount + MeshBuilds.Build(full).Transparent.VertexCount);
        Assert.NotSame(taken.Opaque, builds.Take(thinned).Opaque);   // taken once: the next is built afresh
    }
}
