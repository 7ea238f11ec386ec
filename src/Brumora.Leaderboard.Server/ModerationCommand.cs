/*
 * Runs one moderation command against the leaderboard storage and turns its outcome into an exit
 * code. The public RunAsync has TryParse split the arguments into a Parsed record, loads the
 * server settings from the option part, checks that the game is one of those served, and only then
 * opens the store. The private RunAsync carries out the verb, and relies on TryParse having
 * checked the word count, identifiers, name and COUNT. A change goes to the store first and is
 * logged and printed only after the store reports that it took effect.
 */
using System.Globalization;
using Brumora.Leaderboard.Protocol;
using Brumora.Leaderboard.Service;
using Brumora.Leaderboard.Service.Storage;
using Microsoft.Extensions.Logging;

namespace Brumora.Leaderboard.Server;

/// <summary>
/// <c>brumora-leaderboard moderate COMMAND ...</c>: looks at and changes the table in the storage the server's
/// settings name, while servers keep running on it. Results go to standard output; every change is also logged
/// to standard error and recorded in the storage's moderation log with what it changed.
/// </summary>
internal static class ModerationCommand
{
    public const string DefaultGame = LeaderboardUrls.Game;

    /// <summary>
    /// The command list and the default of 20 are plain text here, so a change to the verbs, their
    /// arguments or the defaults in TryParse must be repeated in this text.
    /// </summary>
    public const string Usage = """
        usage: brumora-leaderboard moderate COMMAND [--game GAME] [storage settings]
          top [COUNT]           the best COUNT rows (default 20) with their device ids
          remove DEVICE         delete the device's row (its next submission makes a new one)
          ban DEVICE            answer the device's later submissions but store none of them
          unban DEVICE          store them again
          bans                  the banned devices
          rename DEVICE NAME    give the row a name that the device's later submissions do not replace
          log [COUNT]           the latest moderation changes (default 20)
        Storage settings are the server's: --settings FILE (the service unit's environment file), --storage,
        --sqlite-path, --postgres, appsettings.json, Leaderboard__*. A database is never created: it must exist.
        """;

    /// <returns>0 done, 1 failed or nothing to change, 2 a bad command line.</returns>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        if (!TryParse(args, out var command, out var error2))
        {
            error.WriteLine($"{ServerMain.Name}: " + error2);
            error.WriteLine(Usage);
            return 2;
        }

        // The options go through the same loader as the server's own, so the same file,
        // environment and switches lead to the same storage. A null result comes with its reason
        // in settingsError and counts as a bad command line.
        var settings = ServerSettings.Load(command.Settings, out var settingsError);
        if (settings is null)
        {
            error.WriteLine($"{ServerMain.Name}: " + settingsError);
            return 2;
        }

        // What the service could never have stored is refused before the storage is opened, as the service does.
        if (!settings.Games.Contains(command.Game, StringComparer.Ordinal))
        {
            error.WriteLine($"{ServerMain.Name}: the service does not serve the game '{Shown(command.Game)}' " +
                $"(Games: {string.Join(", ", settings.Games)})");
            return 2;
        }

        // Both calls configure one console logger: the first puts each entry on a single line, the
        // second sends every level from Trace up to standard error. That leaves standard output to
        // the results, so they can be piped. The logger writes from a background queue, which
        // disposing the factory at the end of the method lets drain.
        using var loggers = LoggerFactory.Create(logging => logging
            .AddSimpleConsole(console => console.SingleLine = true)
            .AddConsole(console => console.LogToStandardErrorThreshold = LogLevel.Trace));
        var logger = loggers.CreateLogger("Brumora.Leaderboard.Moderation");
        // The operating system account running the command; it is passed to the store with each
        // change and named in the log line.
        var actor = Environment.UserName;
        try
        {
            await using var store = settings.CreateStore();
            // Opening only what exists keeps the promise in Usage: a mistyped path should end in
            // an error, not in a new, empty table.
            await store.OpenExistingAsync();
            return await RunAsync(store, command, actor, logger, output, error);
        }
        catch (Exception e) when (e is InvalidOperationException or System.Data.Common.DbException or TimeoutException
            or IOException or UnauthorizedAccessException)
        {
            // Expected storage failures become one line and exit code 1. Exception types outside
            // the filter pass on to the program's top-level handler, which also returns 1 but
            // prints the whole exception as well.
            error.WriteLine($"{ServerMain.Name}: moderation failed: {e.Message.ReplaceLineEndings(" ")}");
            return 1;
        }
    }

    /// <summary>
    /// Does the verb's work on an opened store and returns 0 or 1. A null or false answer from a
    /// changing call means there was nothing to change: that goes to the error writer, with no log
    /// line, and gives 1, so a script can tell it from a change made.
    /// </summary>
    private static async Task<int> RunAsync(ILeaderboardStore store, Parsed command, string actor, ILogger logger,
        TextWriter output, TextWriter error)
    {
        var game = command.Game;
        switch (command.Verb)
        {
            case "top":
                // Ranks start at 1, so this asks for the best command.Count rows; an empty table
                // prints the heading alone and still returns 0.
                var rows = await store.GetRangeAsync(game, 1, command.Count);
                output.WriteLine($"{"rank",-8} {"score",11} {"level",6}  {"device",-64}  name");
                foreach (var row in rows)
                {
                    // The widths must match those of the heading above for the columns to line up.
                    // The invariant culture keeps the numbers the same on every machine.
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{row.Rank,-8} {row.Score,11} {row.Level,6}  {row.Device,-64}  {row.Name}"));
                }

                return 0;

            case "remove":
                // The store hands back the row it removed, which is how the log line can still
                // give the name, score and level once the row is gone.
                var removed = await store.RemoveAsync(game, command.Device, actor);
                if (removed is null)
                {
                    error.WriteLine($"{ServerMain.Name}: device {command.Device} has no row in {game}; nothing removed");
                    return 1;
                }

                logger.LogInformation(
                    "{Actor} removed the row of device {Device} in {Game}: name '{Name}', score {Score}, level {Level}",
                    actor, command.Device, game, removed.Name, removed.Score, removed.Level);
                output.WriteLine($"removed device {command.Device}: '{removed.Name}', score {removed.Score}");
                return 0;

            case "ban":
                if (!await store.BanAsync(game, command.Device, actor))
                {
                    error.WriteLine($"{ServerMain.Name}: device {command.Device} was banned already in {game}; nothing changed");
                    return 1;
                }

                logger.LogInformation("{Actor} banned device {Device} in {Game}", actor, command.Device, game);
                output.WriteLine($"banned device {command.Device}; its row stays until removed");
                return 0;

            case "unban":
                if (!await store.UnbanAsync(game, command.Device, actor))
                {
                    error.WriteLine($"{ServerMain.Name}: device {command.Device} was not banned in {game}; nothing changed");
                    return 1;
                }

                logger.LogInformation("{Actor} lifted the ban of device {Device} in {Game}", actor, command.Device, game);
                output.WriteLine($"lifted the ban of device {command.Device}");
                return 0;

            case "bans":
                foreach (var device in await store.GetBannedAsync(game))
                {
                    output.WriteLine(device);
                }

                return 0;

            case "rename":
                var name = command.Name;
                // RenameAsync returns the row as it was before, so the old name can be shown
                // beside the new one. The name is the cleaned one from TryParse, not the raw
                // argument.
                var before = await store.RenameAsync(game, command.Device, name, actor);
                if (before is null)
                {
                    error.WriteLine($"{ServerMain.Name}: device {command.Device} has no row in {game}; nothing renamed");
                    return 1;
                }

                logger.LogInformation("{Actor} renamed device {Device} in {Game} from '{Before}' to '{After}'",
                    actor, command.Device, game, before.Name, name);
                output.WriteLine($"renamed device {command.Device}: '{before.Name}' -> '{name}'");
                return 0;

            // TryParse lets no unknown verb through, so only "log" arrives here. A verb added
            // there without a case of its own above would print the log instead.
            default: // log
                // The call is given a count but no game, so each line names the game its record
                // belongs to.
                foreach (var record in await store.GetModerationLogAsync(command.Count))
                {
                    output.WriteLine($"{record.At:u}  {record.Actor}  {record.Game}  {record.Device}  {record.Action}  " +
                        record.Detail);
                }

                return 0;
        }
    }

    // A value as it goes into a one-line message: no line breaks, and not ten thousand characters of it.
    private static string Shown(string value)
    {
        // Line breaks are replaced before measuring, so the cut applies to the text as shown: 100
        // characters become the first 80 and "...", 83 in all.
        var line = value.ReplaceLineEndings(" ");
        return line.Length <= 80 ? line : line[..80] + "...";
    }

    /// <summary>
    /// A checked command line. Device and Name are empty for verbs that take none, Count is 20
    /// unless given, and Settings holds the option arguments in their order for
    /// ServerSettings.Load.
    /// </summary>
    private sealed record Parsed(string Verb, string Game, string Device, string Name, int Count, string[] Settings);

    /// <summary>
    /// Splits the words of the command from the settings. Only "--" options are settings, each with its value;
    /// after a lone "--" every word is the command's, so a name may begin with a dash.
    /// </summary>
    private static bool TryParse(string[] args, out Parsed parsed, out string error)
    {
        // Stays null on each failing return, so a caller may use it only after true.
        parsed = null!;
        var words = new List<string>();
        var settings = new List<string>();
        var game = DefaultGame;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (arg == "--")
            {
                // With "--" as the last argument the range is empty and adds nothing. In "rename
                // abc -- --x" the words become rename, abc and --x.
                words.AddRange(args[(i + 1)..]);
                break;
            }

            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                // A single dash does not make an option: "top -5" yields the word "-5", which the
                // COUNT check then refuses.
                words.Add(arg);
                continue;
            }

            // "--port=9000" carries its value, while "--port 9000" uses the next argument as well.
            // The check below makes sure that argument exists, so the args[++i] reads further down
            // stay in range.
            var hasValue = arg.Contains('=');
            if (!hasValue && i + 1 == args.Length)
            {
                error = $"{arg} needs a value";
                return false;
            }

            if (arg == "--game")
            {
                game = args[++i];
                continue;
            }

            // Options are passed on in the form they were given, one element or two, as the
            // settings loader reads both.
            settings.Add(arg);
            if (!hasValue)
            {
                settings.Add(args[++i]);
            }
        }

        if (words.Count == 0)
        {
            error = "moderate needs a command";
            return false;
        }

        var verb = words[0];
        // The least and most words allowed after the verb, with -1 marking an unknown verb. The
        // reads of words[1] and words[2] further down depend on these minimums.
        var arity = verb switch
        {
            "top" or "log" or "bans" => (Min: 0, Max: verb == "bans" ? 0 : 1),
            "remove" or "ban" or "unban" => (Min: 1, Max: 1),
            "rename" => (Min: 2, Max: 2),
            _ => (Min: -1, Max: -1),
        };
        if (arity.Min < 0)
        {
            error = $"unknown moderation command '{verb}'";
            return false;
        }

        // The verb itself is not counted. An unquoted "rename abc New Name" has three words after
        // it and is refused, so a name with spaces has to be quoted.
        var rest = words.Count - 1;
        if (rest < arity.Min || rest > arity.Max)
        {
            error = $"'{verb}' takes {(arity.Min == arity.Max ? arity.Min.ToString(CultureInfo.InvariantCulture) : $"{arity.Min} to {arity.Max}")} argument(s), not {rest}";
            return false;
        }

        // Without a COUNT the condition stops at rest == 1 and the 20 stands. NumberStyles.None
        // takes digits only, so "+5", "1,000" and " 5" fail, as do 0 and 1001 by the range.
        var count = 20;
        if (verb is "top" or "log" && rest == 1 &&
            (!int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out count) || count is < 1 or > 1000))
        {
            error = $"COUNT must be a whole number from 1 to 1000, not '{words[1]}'";
            return false;
        }

        // Checked as the service checks what it stores, so that nothing is reported changed that no player has.
        var device = verb is "remove" or "ban" or "unban" or "rename" ? words[1] : "";
        if (verb is "remove" or "ban" or "unban" or "rename" && !RequestParser.IsIdentifier(device))
        {
            error = $"DEVICE must be 1 to {RequestParser.MaxIdentifierLength} letters, digits, '-' or '_', " +
                $"as the service takes them, not '{Shown(device)}'";
            return false;
        }

        // Only the form of the id is checked here; whether the service serves the game is known
        // once the settings are loaded, in RunAsync.
        if (!RequestParser.IsIdentifier(game))
        {
            error = $"GAME must be 1 to {RequestParser.MaxIdentifierLength} letters, digits, '-' or '_', " +
                $"not '{Shown(game)}'";
            return false;
        }

        // The same cleaning as a submitted name gets, so the list shows what it would show for a player; a name
        // with nothing visible left would blank the row for good.
        var name = verb == "rename" ? PlayerName.Clean(words[2]) : "";
        // Trim makes a name of nothing but white space count as empty too.
        if (verb == "rename" && name.Trim().Length == 0)
        {
            error = "NAME has nothing visible once control and invisible characters are dropped";
            return false;
        }

        parsed = new Parsed(verb, game, device, name, count, [.. settings]);
        error = "";
        return true;
    }
}
