namespace Brumora.Desktop.Tests;

/// <summary>
/// Tests that start Xvfb run one at a time: xvfb-run -a picks the first free display number, and two servers
/// starting together can pick the same one.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Desktop window";
}
