namespace Pegs.Tests.Desktop;

/// <summary>The table form of <see cref="WindowFactAttribute"/>: skipped without Xvfb, except in CI.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!DesktopProcess.HasXvfb && !DesktopProcess.IsCi) Skip = "Xvfb is not installed (CI=true turns this into a failure)";
    }
}
