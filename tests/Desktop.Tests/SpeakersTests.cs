/*
 * Checks Speakers with no sound card and no real waiting, then LoopMixer by itself. A test holds
 * the task that stands for the device's open and moves the sounds' clock by writing Now. It asks
 * for sounds, settles the task or leaves it pending, calls Update, and reads the outcome from the
 * recording device and the log. The mixer test uses clips of two and three frames, short enough to
 * add up by hand.
 */
using System.Diagnostics;
using Engine.Audio;
using Engine.Desktop.Audio;
using Engine.Hosting;

namespace Desktop.Tests;

/// <summary>The speakers while the sound device opens, once it is ready, and when it never answers; and the loops' mixing on the audio thread.</summary>
public sealed class SpeakersTests
{
    private sealed class Game
    {
        public readonly HeadlessHost Headless = new(_ => { });
        public double Now;
        public readonly RecordingLog Log = new();
        /// <summary>
        /// Stays null until Speakers calls the factory below, so a null here proves that no device
        /// was made.
        /// </summary>
        public RecordingAudio? Device;

        public SoundSource Source(string name)
        {
            var s = Headless.Host.CreateEntity(name).Add<SoundSource>();
            s.Clip = name;
            return s;
        }

        /// <summary>
        /// Two clocks are at work: openedSecondsAgo sets the start of the open back in Stopwatch
        /// ticks, which ages the open without sleeping, while Now ages the sounds.
        /// </summary>
        public Speakers Speakers(Task<bool> opening, double openedSecondsAgo = 0) =>
            new(opening, Stopwatch.GetTimestamp() - (long)(openedSecondsAgo * Stopwatch.Frequency), _ => Device = new RecordingAudio(() => Now), Log, () => Now, muted: false);
    }

    [Fact]
    public void What_was_asked_for_while_the_device_opened_is_heard_on_it_once_it_is_ready()
    {
        var g = new Game();
        var opening = new TaskCompletionSource<bool>();
        using var speakers = g.Speakers(opening.Task);
        var music = g.Source("Music");
        var stopped = g.Source("Engine");
        var oldVoice = g.Source("Greeting");
        var shot = g.Source("Tap");
        var oldShot = g.Source("Honk");
        speakers.Play(music, "Music", loop: true, 0.9f);
        speakers.Play(stopped, "Engine", loop: true, 1f);
        speakers.Stop(stopped);
        speakers.Play(oldVoice, "Greeting", loop: false, 1f);
        speakers.PlayOneShot(oldShot, "Honk", 1f);
        // Greeting and Honk were asked for at 0 and Tap at 0.4. The device is ready at 0.5, so the
        // first two are then 0.5 s old and the tap only 0.1 s.
        g.Now = 0.4;
        speakers.PlayOneShot(shot, "Tap", 0.7f);
        // Set while there is no device to take it; the check on device.Muted below shows that it
        // is carried over.
        speakers.Muted = true;
        speakers.Update();
        Assert.False(speakers.OnDevice);
        Assert.True(speakers.IsPlaying(music));

        g.Now = 0.5;
        opening.SetResult(true);
        speakers.Update();
        Assert.True(speakers.OnDevice);
        var device = g.Device!;
        // The loop starts on the device, and so does the tap of a moment ago; older ones and stopped ones are let go.
        Assert.Equal(["Music", "Tap"], device.Played.Select(p => p.Source));
        Assert.True(device.IsPlaying(music));
        Assert.True(device.Muted);
        Assert.Contains(g.Log.Lines, l => l.Contains("sound device ready", StringComparison.Ordinal));
        Assert.DoesNotContain(g.Log.Warnings, l => l.Contains("silent", StringComparison.Ordinal));
        // With the device taken up, a shot reaches it without another Update: the third after
        // Music and Tap.
        speakers.PlayOneShot(shot, "Tap", 0.7f);
        Assert.Equal(3, device.Played.Count);
    }

    [Theory]
    [InlineData(false, "no audio device: the game runs silent")]
    [InlineData(null, "the sound device did not answer within 2 s: the game runs silent")]
    public void A_device_that_fails_or_never_answers_leaves_the_game_silent_and_says_so_once(bool? opens, string said)
    {
        var g = new Game();
        var opening = new TaskCompletionSource<bool>();
        // A null case leaves the task pending, as a stuck device would.
        if (opens is { } o) opening.SetResult(o);
        using var speakers = g.Speakers(opening.Task, openedSecondsAgo: Speakers.OpenSeconds + 0.1);
        var music = g.Source("Music");
        speakers.Play(music, "Music", loop: true, 1f);
        // Several updates, because a warning repeated on each one would break the exact one-item
        // list below.
        for (var i = 0; i < 5; i++) speakers.Update();
        // A device that answers after the limit is not taken up: the game stays as it said.
        if (opens is null) opening.SetResult(false);
        speakers.Update();
        Assert.False(speakers.OnDevice);
        Assert.Null(g.Device);
        // In the failing case the open is past the limit as well, yet the failure's own message is
        // the one expected.
        Assert.Equal([said], g.Log.Warnings);
        Assert.True(speakers.IsPlaying(music));
    }

    [Fact]
    public void A_device_still_opening_within_the_limit_says_nothing_yet()
    {
        var g = new Game();
        using var speakers = g.Speakers(new TaskCompletionSource<bool>().Task, openedSecondsAgo: Speakers.OpenSeconds - 1);
        speakers.Update();
        Assert.Empty(g.Log.Warnings);
        Assert.False(speakers.OnDevice);
    }

    private static float[] Mixed(int frames, bool paused, params LoopVoice[] voices)
    {
        var stereo = new float[frames * 2];
        // Filled with a value no clip gives, so a mixer that added to the buffer or left part of
        // it unwritten would be caught.
        Array.Fill(stereo, 9f);
        LoopMixer.Mix(voices, paused, stereo);
        return stereo;
    }

    [Fact]
    public void A_loop_goes_round_sample_for_sample_across_buffers_and_starts_from_the_top_when_asked()
    {
        var mono = new LoopVoice(new LoopClip([1f, 2f, 3f], channels: 1)) { Gain = 0.5f };
        var stereo = new LoopVoice(new LoopClip([10f, -10f, 20f, -20f], channels: 2)) { Gain = 1f };
        // Buffers of 4 and 3 frames: the turn falls inside a buffer and across two.
        Assert.Equal([10.5f, -9.5f, 21f, -19f, 11.5f, -8.5f, 20.5f, -19.5f], Mixed(4, false, mono, stereo));
        // Mono at half gain gives 0.5, 1, 1.5 on both sides. Four frames have gone, so it resumes
        // at its second frame and the stereo clip at its first: 1 + 10 = 11 and 1 - 10 = -9.
        Assert.Equal([11f, -9f, 21.5f, -18.5f, 10.5f, -9.5f], Mixed(3, false, mono, stereo));
        // Paused: silence, and the loops stay where they were.
        Assert.All(Mixed(2, true, mono, stereo), s => Assert.Equal(0f, s));
        Assert.Equal([21f, -19f], Mixed(1, false, mono, stereo));
        // Eight unpaused frames have left the mono loop at its third frame, which would give 1.5;
        // from the top it gives 0.5, then 1.
        mono.FromTheTop();
        Assert.Equal([0.5f, 0.5f, 1f, 1f], Mixed(2, false, mono));
    }
}
