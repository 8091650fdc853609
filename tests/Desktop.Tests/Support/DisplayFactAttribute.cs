namespace Desktop.Tests.Support;

/// <summary>A test that opens the real window: skipped, with the reason, when there is no display to open it on.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (GameProcess.NoDisplayReason() is { } why) Skip = why;
    }
}

/// <summary>A table of cases that each open the real window; skipped without a display.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (GameProcess.NoDisplayReason() is { } why) Skip = why;
    }
}
