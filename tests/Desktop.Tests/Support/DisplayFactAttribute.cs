namespace Desktop.Tests.Support;

/// <summary>
/// A test that opens the real window: skipped, with the reason, when there is no display to open it on. It may
/// also skip itself while it runs (<c>Skip.If</c>), saying why, when something else it needs is not here.
/// </summary>
public sealed class DisplayFactAttribute : SkippableFactAttribute
{
    public DisplayFactAttribute()
    {
        if (GameProcess.NoDisplayReason() is { } why) Skip = why;
    }
}

/// <summary>A table of cases that each open the real window; skipped without a display.</summary>
public sealed class DisplayTheoryAttribute : SkippableTheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (GameProcess.NoDisplayReason() is { } why) Skip = why;
    }
}
