namespace Desktop.Tests.Support;

/// <summary>Tests that open Raylib's one window inside the test process take turns.</summary>
[CollectionDefinition(Name)]
public sealed class InProcessWindow
{
    public const string Name = "window in the test process";
}
