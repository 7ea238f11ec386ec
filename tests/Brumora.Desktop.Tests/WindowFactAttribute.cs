namespace Brumora.Desktop.Tests;

/// <summary>
/// A test that opens the real window under Xvfb. Skipped where xvfb-run (or, for tests that type, xdotool) is
/// missing, except on CI (CI=true), where a missing tool must fail rather than pass unseen
/// (.ci/desktop-deps.sh installs both).
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(bool typesKeys = false)
    {
        if (DesktopProgram.OnCi) return;
        if (DesktopProgram.XvfbRun is null)
            Skip = "xvfb-run is not installed (run .ci/desktop-deps.sh as root to install it).";
        else if (typesKeys && DesktopProgram.Xdotool is null)
            Skip = "xdotool is not installed (run .ci/desktop-deps.sh as root to install it).";
    }
}
