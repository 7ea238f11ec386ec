namespace Brumora.Desktop.Gui;

/// <summary>
/// Where texture designs are painted: a few workers of the thread pool, not all of them. Sixty designs handed to
/// the pool at once woke a worker for each core, each with a canvas of its own in memory, and painted no sooner.
/// </summary>
internal static class GuiPainters
{
    public static readonly int Count = Math.Clamp(Environment.ProcessorCount / 4, 1, 2);

    public static readonly TaskScheduler Scheduler = new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, Count).ConcurrentScheduler;

    public static Task<T> Run<T>(Func<T> work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.DenyChildAttach, Scheduler);
}
