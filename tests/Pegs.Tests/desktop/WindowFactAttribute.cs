namespace Pegs.Tests.Desktop;

/// <summary>
/// A test that opens the real window under Xvfb. On a machine without Xvfb it is skipped,
/// except in CI (CI=true), where it runs and fails so that a broken setup cannot pass unseen.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DesktopProcess.HasXvfb && !DesktopProcess.IsCi) Skip = "Xvfb is not installed (CI=true turns this into a failure)";
    }
}
