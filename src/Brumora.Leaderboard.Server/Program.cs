using Brumora.Leaderboard.Server;

try
{
    return args is ["moderate", .. var moderation]
        ? await ModerationCommand.RunAsync(moderation, Console.Out, Console.Error)
        : await ServerMain.RunAsync(args, Console.Out, Console.Error);
}
catch (Exception e)
{
    // Not one of the known ways to fail: still a line and exit code 1 rather than an abort, then the details.
    Console.Error.WriteLine($"{ServerMain.Name}: unexpected error: {e.Message.ReplaceLineEndings(" ")}");
    Console.Error.WriteLine(e);
    return 1;
}
