/*
 * Turns the command line into a DesktopOptions whose properties can only be set from inside the
 * class. Parse walks the arguments once, splits off a value joined with "=", and picks a case by
 * option name. Local functions fetch the value and move the loop index past it, then the static
 * helpers check it and either return it or throw an OptionsException. The first error ends
 * parsing, so a caller gets a fully checked object or none. HelpText is separate and needs no
 * parsed options.
 */
using System.Globalization;

namespace Brumora.Desktop.Host;

/// <summary>The desktop program's command line. Values may follow their option ("--scene Race") or be joined with "=".</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// The {0} is filled in by HelpText. The names here are plain text, matched by hand in Parse's
    /// switch, so renaming an option means changing both.
    /// </summary>
    public const string Usage = """
          --scene NAME          open this scene instead of the first one
          --data-dir DIR        preferences, log and data (default: {0})
          --settings FILE       JSON settings file (default: settings.json in the data directory)
          --set KEY=VALUE       override one setting (repeatable; applied after the settings file)
          --seed N              fixed seed for the game's random numbers
          --fullscreen          borderless full screen
          --mouse-steer         steer with the mouse (desktop platform) instead of the tilt keys
          --exit-after SECONDS  quit by itself after this much real time
          --screenshot FILE     save the last frame (480 x 800) as PNG before quitting
          --stats               print frame-time figures on exit
          --verbose             every log line on the terminal too (else only warnings and errors; all are in the
                                log file, brumora.log in the data directory)
          --record DIR          save every frame (480 x 800) as a numbered PNG in DIR, the game stepping
                                1/30 s a frame whatever the real time (for making the intro movie)
          --help-settings       list every setting with its type, default and values
          --version             print the version
          --help                show this text
        """;

    /// <summary>
    /// The --help text, naming the program as the player started it (the package's brumora, or Brumora.Desktop under
    /// dotnet) and the data directory it would use here.
    /// </summary>
    public static string HelpText(string? processPath, string? defaultDataDirectory = null)
    {
        var name = Path.GetFileNameWithoutExtension(processPath);
        // A null or empty path, or the dotnet host itself, says nothing useful about the program,
        // so the fixed name stands in.
        if (string.IsNullOrEmpty(name) || name == "dotnet") name = "Brumora.Desktop";
        return $"Usage: {name} [options]\n\n{Usage.Replace("{0}", defaultDataDirectory ?? DataDirectories.Default(), StringComparison.Ordinal)}";
    }

    public string? Scene { get; private set; }
    public string? DataDirectory { get; private set; }
    public string? SettingsFile { get; private set; }
    /// <summary>
    /// Pairs stay in command-line order, and repeated keys are kept rather than merged here.
    /// </summary>
    public IReadOnlyList<string> Settings => _settings;
    /// <summary>
    /// Null means the option was not given, which keeps an explicit seed of 0 distinct.
    /// </summary>
    public int? Seed { get; private set; }
    public bool FullScreen { get; private set; }
    public bool MouseSteer { get; private set; }
    public double? ExitAfter { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Stats { get; private set; }
    public bool Verbose { get; private set; }
    public string? Record { get; private set; }
    public bool Help { get; private set; }
    public bool HelpSettings { get; private set; }
    public bool Version { get; private set; }

    /// <summary>Packaging aid: paint the program's icon at this size into this PNG file, and quit.</summary>
    public (int Size, string File)? WriteIcon { get; private set; }

    private readonly List<string> _settings = new();

    /// <summary>Reads the arguments; throws <see cref="OptionsException"/> with a message fit for the user.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        // The local functions below capture i and advance it, so a value they consume is not read
        // again as an option.
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            if (arg.StartsWith("--", StringComparison.Ordinal))
            {
                var eq = arg.IndexOf('=');
                // Only the first "=" splits: "--set=a=b" gives the name "--set" and the value
                // "a=b". In "--=x" the sign is at index 2, so the argument stays whole and ends up
                // as an unknown option.
                if (eq > 2)
                {
                    name = arg[..eq];
                    inline = arg[(eq + 1)..];
                }
            }

            switch (name)
            {
                case "--scene": o.Scene = NonEmpty(name, Value()); break;
                case "--data-dir": o.DataDirectory = NonEmpty(name, Value()); break;
                case "--settings": o.SettingsFile = NonEmpty(name, Value()); break;
                case "--screenshot": o.Screenshot = Png(name, Value()); break;
                // This case accumulates; when another option is repeated, its last value wins.
                case "--set": o._settings.Add(Setting(Value())); break;
                case "--seed": o.Seed = Integer(name, Value()); break;
                case "--exit-after": o.ExitAfter = Seconds(name, Value()); break;
                case "--fullscreen": o.FullScreen = Flag(); break;
                case "--mouse-steer": o.MouseSteer = Flag(); break;
                case "--stats": o.Stats = Flag(); break;
                case "--verbose": o.Verbose = Flag(); break;
                case "--record": o.Record = NonEmpty(name, Value()); break;
                case "--help" or "-h": o.Help = Flag(); break;
                case "--help-settings": o.HelpSettings = Flag(); break;
                case "--version": o.Version = Flag(); break;
                // Tuple elements are evaluated left to right, so the size is read before the file:
                // both "--write-icon 64 a.png" and "--write-icon=64 a.png" work.
                case "--write-icon": o.WriteIcon = (IconSize(name, Value()), Png(name, Next())); break;
                default:
                    throw new OptionsException(arg.StartsWith('-')
                        ? $"Unknown option \"{name}\". Run with --help for the list."
                        : $"Unexpected argument \"{arg}\". Run with --help for the list.");
            }
            continue;

            // A following argument is taken even if it starts with a dash, which lets "--seed -5"
            // work. A joined value may be empty, as in "--scene=", and is left to the checking
            // helper.
            string Value()
            {
                if (inline is not null) return inline;
                if (i + 1 >= args.Count) throw new OptionsException($"{name} needs a value.");
                return args[++i];
            }

            // Ignores the joined value, which Value has already returned as the first of the two.
            string Next()
            {
                if (i + 1 >= args.Count) throw new OptionsException($"{name} needs two values.");
                return args[++i];
            }

            // Rejecting a joined value keeps "--stats=false" from switching the option on.
            bool Flag()
            {
                if (inline is not null) throw new OptionsException($"{name} takes no value.");
                return true;
            }
        }
        return o;
    }

    private static string NonEmpty(string name, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new OptionsException($"{name} needs a value.") : value;

    /// <summary>
    /// Checks the name's ending only, in either case, after NonEmpty has refused a blank.
    /// </summary>
    private static string Png(string name, string value) =>
        NonEmpty(name, value).EndsWith(".png", StringComparison.OrdinalIgnoreCase)
            ? value
            : throw new OptionsException($"{name} writes PNG: give a file name ending in .png, not \"{value}\".");

    private static string Setting(string pair)
    {
        var eq = pair.IndexOf('=');
        // An index of -1 means no "=", and 0 means no key; the trim also refuses a blank key such
        // as " =1". "KEY=" passes with an empty value, and the pair is returned untrimmed.
        if (eq <= 0 || pair[..eq].Trim().Length == 0)
            throw new OptionsException($"--set needs KEY=VALUE, not \"{pair}\".");
        return pair;
    }

    /// <summary>
    /// The invariant culture makes parsing the same under every locale. A number outside the int
    /// range gets the same message as text that is no number.
    /// </summary>
    private static int Integer(string name, string value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new OptionsException($"{name} needs a whole number, not \"{value}\".");

    /// <summary>
    /// Integer throws its own message for a non-number, so the one here is for whole numbers out of
    /// range, such as 7 or 1025.
    /// </summary>
    private static int IconSize(string name, string value) =>
        Integer(name, value) is var size and >= 8 and <= 1024
            ? size
            : throw new OptionsException($"{name} needs a size from 8 to 1024 pixels, not \"{value}\".");

    /// <summary>
    /// The decimal separator is a point whatever the locale, so "1.5" passes and "1,5" does not.
    /// NaN fails the comparison with 0, and infinity is stopped by IsFinite.
    /// </summary>
    private static double Seconds(string name, string value) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && double.IsFinite(s)
            ? s
            : throw new OptionsException($"{name} needs a number of seconds above 0, not \"{value}\".");
}
