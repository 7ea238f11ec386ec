/*
 * Starts the desktop game and turns the way it ends into an exit code. Main first answers the
 * options that need no game, then builds the engine on the data directory, fills its settings,
 * registers the scenes, loads the first one and lets DesktopHost run. The order matters: settings
 * are loaded with the engine's log, and a scene must be registered before it can be checked and
 * loaded.
 */
using Brumora.Desktop.Gui;
using Brumora.Desktop.Host;
using Brumora.Desktop.Leaderboard;
using Brumora.Game;
using Brumora.Platform;
using Brumora.Platform.Diagnostics;
using Brumora.Platform.Storage;

namespace Brumora.Desktop;

public static class Program
{
    /// <summary>
    /// ExitUsage covers what the caller can correct on the command line: a bad option, a named
    /// settings file that does not exist, an unknown scene. ExitFailed covers errors while doing
    /// the work.
    /// </summary>
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    public static int Main(string[] args)
    {
        // Whatever the command line says back (the version, the help, a mistake) reaches the console it came from.
        if (args.Length > 0) StartupFailure.UseParentConsole();
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (OptionsException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitUsage;
        }
        // These requests are answered in this order, one per start, and return before the data
        // directory is resolved; with both help and version asked for, only the help is printed.
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.HelpText(Environment.ProcessPath));
            return ExitOk;
        }
        if (options.HelpSettings)
        {
            Console.Write(SettingsCatalog.Describe());
            return ExitOk;
        }
        if (options.Version)
        {
            Console.WriteLine($"Brumora {ProgramVersion.Text}");
            return ExitOk;
        }
        // Despite the var, this pattern matches only when WriteIcon has a value, since taking it
        // apart needs one.
        if (options.WriteIcon is var (iconSize, iconFile))
        {
            if (IconImages.WritePng(iconSize, iconFile, out var iconError)) return ExitOk;
            Console.Error.WriteLine(iconError);
            return ExitFailed;
        }

        var dataDirectory = Path.GetFullPath(options.DataDirectory ?? DataDirectories.Default());
        if (options.SettingsFile is { } explicitSettings && !File.Exists(explicitSettings))
        {
            Console.Error.WriteLine($"The settings file {explicitSettings} does not exist.");
            return ExitUsage;
        }

        // Handed to the engine still empty and filled further down, because LoadFile needs the
        // engine's log.
        var settings = new SettingsStore();
        Engine engine;
        try
        {
            engine = new Engine(new EngineOptions
            {
                DataDirectory = dataDirectory,
                Seed = options.Seed,
                Settings = settings,
                // The game's own lines go to the log file; the terminal hears of trouble only, unless asked.
                TerminalLogLevel = options.Verbose ? GameLogLevel.Debug : GameLogLevel.Warning,
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot use the data directory {dataDirectory}: {e.Message}");
            return ExitFailed;
        }

        // Disposes the engine on each way out, after the leaderboard, which is declared inside and
        // uses its log.
        using (engine)
        {
            // The file first, then the command line over it.
            settings.LoadFile(options.SettingsFile ?? Path.Combine(dataDirectory, "settings.json"), engine.Log, ownFile: options.SettingsFile is null);
            settings.ApplyPairs(options.Settings);
            settings.CheckAll();
            BrumoraGame.Install(engine);
            HostCheckScene.Register(engine);

            var scene = options.Scene ?? BrumoraGame.FirstScene;
            if (!engine.Scenes.IsRegistered(scene))
            {
                Console.Error.WriteLine($"No scene named \"{scene}\". Scenes: {string.Join(", ", engine.Scenes.Names.Order(StringComparer.Ordinal))}.");
                return ExitUsage;
            }
            engine.Scenes.LoadScene(scene);

            // Started on a worker while the window opens; the game's first frame waits for it, the window does not.
            using var leaderboard = EmbeddedLeaderboard.Begin(settings, dataDirectory, engine.Log);
            // TryFinish is passed on, not called here; without a leaderboard the host gets null
            // and has nothing to wait for.
            var host = new DesktopHost(engine, options) { GameMayStart = leaderboard is null ? null : leaderboard.TryFinish };
            int code;
            try
            {
                code = host.Run();
            }
            catch (DllNotFoundException e)
            {
                StartupFailure.Report($"A library of the game is missing or cannot be loaded: {e.Message} Reinstall the game.", engine.Log);
                return ExitFailed;
            }
            catch (Exception e)
            {
                // Into the log file too, where a player's report can find it.
                engine.Log.Error($"The game stopped on an error: {e}");
                // The log already has the error from the line above, so null goes in the log's
                // place. Once the host has started, the log entry is all that is written here.
                if (!host.Started) StartupFailure.Report($"The game could not start: {e.Message}", null);
                return ExitFailed;
            }
            // Reached only when Run returns normally; without stats nothing is printed.
            if (host.Stats is { } stats) Console.WriteLine(stats.Format() + host.Startup.Format() + "\n" + host.Memory);
            return code;
        }
    }
}
