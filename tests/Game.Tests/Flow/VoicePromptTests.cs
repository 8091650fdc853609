/*
 * Checks the eight numbered praise prompts: which voice clip and which sparkle emitter each call
 * to all_sound sets off. Tests build a host with an added praise scene, load it, call for praise,
 * then read the played sources and emitter counts back. The last number used sits in
 * GameManager.Instance.snd, which outlives a scene load, so the numbering carries on from scene to
 * scene.
 */
using Engine.Audio;
using Engine.Hosting;
using Game.Content;
using Game.Flow;
using Game.Tests.Support;

namespace Game.Tests.Flow;

public class VoicePromptTests
{
    private const int PraiseScene = 90;

    /// <summary>A running game with an extra scene that holds only the praise objects, as the task scenes make them.</summary>
    private static HeadlessHost WithPraiseScene()
    {
        var h = TestGame.Start(0, FlowKit.Store(("InitailScene", 1)));
        h.Host.RegisterScene(PraiseScene, "praise", host => Common.VoicePrompts(host));
        h.Step();
        return h;
    }

    /// <summary>
    /// Takes two steps because the first brings the scene in and the second runs its start logic,
    /// such as the task count reset.
    /// </summary>
    private static void Load(HeadlessHost h, int scene)
    {
        h.Host.LoadScene(scene);
        h.Step();
        h.Step();
    }

    private static void Praise(HeadlessHost h, int times)
    {
        for (var i = 0; i < times; i++) h.Get("Particles").Require<sounding>().all_sound();
    }

    /// <summary>
    /// Covers everything played since the host started, across scene loads. "task3" with prefix
    /// "task" gives 3; a matching source without a number after the prefix makes int.Parse throw.
    /// </summary>
    private static int[] Prompts(HeadlessHost h, string prefix) =>
        h.Audio.Played.Where(p => p.Source.StartsWith(prefix, StringComparison.Ordinal)).Select(p => int.Parse(p.Source[prefix.Length..])).ToArray();

    [Fact]
    public void Prompts_run_one_to_eight_and_round_again_across_scene_loads()
    {
        var h = WithPraiseScene();
        var bursts = new List<int>();
        foreach (var calls in new[] { 4, 3, 2 })
        {
            Load(h, PraiseScene);
            Praise(h, calls);
            for (var n = 1; n <= 8; n++)
                if (h.Get("pr" + n).Require<Engine.Graphics.ParticleEmitter>().PlayCount > 0) bursts.Add(n);
        }

        int[] expected = [1, 2, 3, 4, 5, 6, 7, 8, 1];
        Assert.Equal(expected, Prompts(h, "task"));
        Assert.Equal(expected, Prompts(h, "greet"));
        // Bursts are collected in ascending order per scene, so the third scene adds 1 then 8
        // although 8 played first; sorting both sides removes that difference.
        Assert.Equal(expected.Order(), bursts.Order());
    }

    // The fifth praise once blew bubbles that never stopped, a cluster left hanging over the assembly's shelf.
    [Fact]
    public void Every_praise_sparkle_is_over_a_few_seconds_after_its_prompt()
    {
        var h = WithPraiseScene();
        Load(h, PraiseScene);
        Praise(h, 8);
        h.RunFor(5);
        for (var n = 1; n <= 8; n++)
        {
            var sparkle = h.Get("pr" + n).Require<Engine.Graphics.ParticleEmitter>();
            Assert.True(sparkle.PlayCount == 1 && !sparkle.IsPlaying && sparkle.AliveCount == 0, $"pr{n} still sparkles 5 s after its prompt");
        }
    }

    [Fact]
    public void A_wash_after_the_seventh_prompt_plays_eight_one_two()
    {
        var h = WithPraiseScene();
        // The counter holds the last prompt played, so 7 makes the next one 8, after which it
        // wraps to 1 and 2.
        GameManager.Instance.snd = 7;
        Load(h, PraiseScene);

        Praise(h, 3);

        Assert.Equal(new[] { 8, 1, 2 }, Prompts(h, "greet"));
        Assert.Equal(2, GameManager.Instance.snd);
    }

    [Fact]
    public void The_praise_object_resets_the_task_count_and_the_camera_at_scene_start()
    {
        var h = WithPraiseScene();
        GameManager.Instance.TaskCounter = 5;
        h.Host.LoadScene(PraiseScene);
        h.Step();
        h.Host.MainCamera.Aspect = 1f;
        // Set again between the two steps, so the zero below can only come from the second step.
        GameManager.Instance.TaskCounter = 5;

        h.Step();

        Assert.Equal(0, GameManager.Instance.TaskCounter);
        Assert.Equal(1.5f, h.Host.MainCamera.Aspect);
    }
}
