namespace Brumora.Desktop.Tests;

/// <summary>
/// A test that opens the real window under Xvfb. Skipped where xvfb-run is missing, except on CI (CI=true),
/// where a missing Xvfb must fail rather than pass unseen (.ci/desktop-deps.sh installs it).
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (DesktopProgram.XvfbRun is null && !DesktopProgram.OnCi)
            Skip = "xvfb-run is not installed (run .ci/desktop-deps.sh as root to install it).";
    }
}
