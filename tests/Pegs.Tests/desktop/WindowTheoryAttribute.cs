namespace Pegs.Tests.Desktop;

/// <summary>The table form of <see cref="WindowFactAttribute"/>: skipped without xvfb-run, except in CI.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!DesktopProcess.HasXvfb && !DesktopProcess.IsCi) Skip = "xvfb-run is not installed (CI=true turns this into a failure)";
    }
}
