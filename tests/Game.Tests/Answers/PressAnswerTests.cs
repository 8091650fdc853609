/*
 * Presses everything pressable in each scene of a truck and requires both a sound and a visible
 * change within 0.1 s. Both theories go through Walk, which collects the measurements of
 * TouchProbe: one with presses held down, the nested class with single-frame taps.
 */
using TestSupport;
using Xunit.Abstractions;

namespace Game.Tests.Answers;

[SideBySide]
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
        var sceneryOverTask = new List<string>();
        Walk(truck, quick: false, sceneryOverTask);
        // Reached only if every press was answered in time, since Walk asserts that first. One toy
        // can be noted at several moments, so repeats are dropped.
        Assert.True(sceneryOverTask.Count == 0, "scenery lies under a truck or lever waiting for a press:\n" + string.Join("\n", sceneryOverTask.Distinct()));
    }

    private void Walk(int truck, bool quick, List<string> sceneryOverTask)
    {
        var all = new List<PressAnswer>();
        foreach (var scene in TouchProbe.ScenesOf(truck)) all.AddRange(TouchProbe.Measure(scene, truck, sceneryOverTask, quick));
        // A missing sound or sight counts as late too, because comparing a null delay gives false.
        var late = all.Where(a => !a.Within(Answer)).ToList();
        var what = quick ? "quick taps" : "held presses";
        output.WriteLine($"truck {truck}: {all.Count - late.Count} of {all.Count} {what} answered within {Answer} s");
        // Every result is written before the assertion, so a failing run still logs the full list.
        foreach (var a in all) output.WriteLine((a.Within(Answer) ? "  ok   " : "  LATE ") + a);
        Assert.True(late.Count == 0, $"{late.Count} of {all.Count} {what} were not heard and seen within {Answer} s:\n" + string.Join("\n", late));
    }

    /// <summary>The same walk with taps that are down for a single frame: the answer must not wait for the release.</summary>
    [SideBySide]
    public class QuickTaps(ITestOutputHelper output)
    {
        [Theory]
        [InlineData(0)]
        [InlineData(1)]
        [InlineData(2)]
        [InlineData(3)]
        [InlineData(4)]
        public void Every_quick_tap_sounds_and_shows_within_a_tenth_of_a_second(int truck) =>
            new PressAnswerTests(output).Walk(truck, quick: true, new List<string>());
    }
}
