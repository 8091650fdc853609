namespace Game.Wash;

/// <summary>A wash pipe (soap or water): it goes wherever the finger takes it.</summary>
public sealed class ToolDrag : WashToolDrag
{
}
