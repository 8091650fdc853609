/*
 * Checks that the recorded audio keeps a bounded history, first through a real sound source played
 * far more often than the capacity, then on the RecentList alone with a capacity of three. In
 * both, the oldest entries drop out while Total goes on counting.
 */
using Engine.Audio;
using Engine.Scene;

namespace Engine.Tests;

/// <summary>The silent recorder stands in for the speakers in long unattended runs: it must not grow without end.</summary>
public class RecorderTests
{
    [Fact]
    public void The_recorder_keeps_only_the_latest_sounds_however_many_play()
    {
        Entity? horn = null;
        var h = TestScenes.Host(host =>
        {
            horn = host.Obj("Horn");
            horn.Add<SoundSource>().Clip = "Horn";
        });
        var source = horn!.Get<SoundSource>()!;
        var played = RecordingAudio.DefaultCapacity * 3 + 17;
        for (var i = 0; i < played; i++)
        {
            source.Play();
            source.Stop();
            h.Step();
        }
        Assert.Equal(RecordingAudio.DefaultCapacity, h.Audio.Played.Count);
        Assert.Equal(RecordingAudio.DefaultCapacity, h.Audio.Stopped.Count);
        Assert.Equal(played, h.Audio.Played.Total);
        // Oldest first, and the newest is the last one played.
        var times = h.Audio.Played.Select(p => p.Time).ToArray();
        Assert.Equal(times.Order(), times);
        // The last Play came just before the last step moved the clock on, so its time lies one
        // step behind.
        Assert.Equal(h.Time - h.StepSeconds, h.Audio.Played[^1].Time, 6);
        Assert.Equal(RecordingAudio.DefaultCapacity, h.Audio.CountOf("Horn"));
    }

    [Fact]
    public void A_recent_list_reads_in_order_before_and_after_it_wraps()
    {
        var list = new RecentList<int>(3);
        list.Add(1);
        list.Add(2);
        Assert.Equal([1, 2], list);
        list.Add(3);
        list.Add(4);
        list.Add(5);
        Assert.Equal([3, 4, 5], list);
        Assert.Equal(5, list.Total);
        // Index 3 is past the three kept entries and must throw, although Total is 5.
        Assert.Throws<ArgumentOutOfRangeException>(() => list[3]);
        list.Clear();
        Assert.Empty(list);
    }
}
