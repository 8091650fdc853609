using Xunit.Abstractions;

namespace Game.Tests.Answers;

public class PressAnswerTests(ITestOutputHelper output)
{
    /// <summary>How soon a press must be heard and seen.</summary>
    private const double Answer = 0.1;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_press_on_anything_meant_to_be_pressed_sounds_and_shows_within_a_tenth_of_a_second(int truck)
    {
        var all = new List<PressAnswer>();
        var sceneryOverTask = new List<string>();
        foreach (var scene in TouchProbe.ScenesOf(truck)) all.AddRange(TouchProbe.Measure(scene, truck, sceneryOverTask));
        Assert.True(sceneryOverTask.Count == 0, "scenery lies under a truck or lever waiting for a press:\n" + string.Join("\n", sceneryOverTask.Distinct()));
        var late = all.Where(a => !a.Within(Answer)).ToList();
        output.WriteLine($"truck {truck}: {all.Count - late.Count} of {all.Count} presses answered within {Answer} s");
        foreach (var a in all) output.WriteLine((a.Within(Answer) ? "  ok   " : "  LATE ") + a);
        Assert.True(late.Count == 0, $"{late.Count} of {all.Count} presses were not heard and seen within {Answer} s:\n" + string.Join("\n", late));
    }
}
