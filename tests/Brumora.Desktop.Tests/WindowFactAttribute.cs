namespace Brumora.Desktop.Tests;

/// <summary>
/// A test that opens the real window under Xvfb. Skipped where xvfb-run (or, for tests that type, xdotool) is
/// missing, except on CI (CI=true), where a missing tool must fail rather than pass unseen
/// (.ci/desktop-deps.sh installs both).
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <param name="typesKeys">The test sends input through xdotool.</param>
    /// <param name="windowManager">The test runs a window manager (openbox), and xprop to see it up.</param>
    public WindowFactAttribute(bool typesKeys = false, bool windowManager = false) => Skip = SkipReason(typesKeys || windowManager, windowManager);

    /// <summary>Why a window test cannot run here, or null.</summary>
    internal static string? SkipReason(bool typesKeys, bool windowManager = false)
    {
        if (DesktopProgram.OnCi) return null;
        if (DesktopProgram.XvfbRun is null)
            return "xvfb-run is not installed (run .ci/desktop-deps.sh as root to install it).";
        if (typesKeys && DesktopProgram.Xdotool is null)
            return "xdotool is not installed (run .ci/desktop-deps.sh as root to install it).";
        if (windowManager && (DesktopProgram.Openbox is null || DesktopProgram.FindOnPath("xprop") is null))
            return "openbox or xprop is not installed (run .ci/desktop-deps.sh as root to install them).";
        return null;
    }
}
