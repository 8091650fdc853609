/*
 * Checks that Instantiate gives a copy its own start in life and its own inner references.
 * Journaled records hooks in a list that original and copy share, so one journal tells whether the
 * copy was created and started once and in order, whichever moment it was made at. SoundSource
 * shows the same for a sound that plays on start. Wiring holds references into and out of a tree,
 * to tell which ones are redirected to the copy.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;

namespace Engine.Tests;

/// <summary>A copy made by Instantiate is a new object with the whole lifecycle of its own.</summary>
public class InstantiateTests
{
    /// <summary>Writes every hook into one journal shared by the original and its copies, with who got it.</summary>
    private sealed class Journaled : Behaviour
    {
        /// <summary>
        /// Copying the behaviour keeps the reference to this list, which is why the copy's hooks
        /// can be read from the original's journal.
        /// </summary>
        public List<(Behaviour Who, string Hook)> Journal = new();
        public Action<Journaled>? CopyInFrame, CopyInStep;
        /// <summary>
        /// Set on the original once Instantiate has returned, so the test can find a copy that was
        /// made inside a hook.
        /// </summary>
        public Journaled? Made;

        protected internal override void OnCreated() => Journal.Add((this, "created"));
        protected internal override void OnSceneStart() => Journal.Add((this, "start"));

        protected internal override void OnPhysicsStep()
        {
            Journal.Add((this, "step"));
            // Cleared before the call: the copy then takes over an empty field and makes no copy
            // of itself, and the original does this only once.
            if (CopyInStep is { } copy) { CopyInStep = null; copy(this); }
        }

        protected internal override void OnFrame()
        {
            Journal.Add((this, "frame"));
            // The same order as in the physics step: clear first, then copy, or copies would go on
            // making copies.
            if (CopyInFrame is { } copy) { CopyInFrame = null; copy(this); }
        }

        /// <summary>
        /// Compares by identity, since original and copy are the same type and write the same hook
        /// names.
        /// </summary>
        public List<string> HooksOf(Behaviour who) => Journal.Where(j => ReferenceEquals(j.Who, who)).Select(j => j.Hook).ToList();
    }

    public enum When { BetweenFrames, InItsOwnFrameHook, InItsOwnPhysicsStep }

    [Theory]
    [InlineData(When.BetweenFrames)]
    [InlineData(When.InItsOwnFrameHook)]
    [InlineData(When.InItsOwnPhysicsStep)]
    public void A_copy_of_a_started_object_gets_created_and_scene_start_once_before_its_first_frame(When when)
    {
        Journaled? original = null;
        var h = TestScenes.Host(host => original = host.Obj("Crate").Add(new Journaled()));
        // The original must be started before it is copied, as a copy could otherwise get its
        // start along with the scene; the next line confirms it.
        h.Step(3);
        Assert.Contains("frame", original!.HooksOf(original));

        Journaled Copy(Journaled from)
        {
            var made = from.Host.Instantiate(from.Entity, new Vector3(2, 0, 0)).Get<Journaled>()!;
            from.Made = made;
            return made;
        }
        // Only the first case copies right here. The other two leave a delegate that the
        // original's own hook runs during the steps below.
        switch (when)
        {
            case When.BetweenFrames: Copy(original); break;
            case When.InItsOwnFrameHook: original.CopyInFrame = o => Copy(o); break;
            case When.InItsOwnPhysicsStep: original.CopyInStep = o => Copy(o); break;
        }
        h.Step(4);

        var copy = original.Made;
        Assert.NotNull(copy);
        Assert.NotSame(original, copy);
        // The original's journal is asked for the copy's entries.
        var hooks = original.HooksOf(copy!);
        Assert.Equal(1, hooks.Count(x => x == "created"));
        Assert.Equal(1, hooks.Count(x => x == "start"));
        // The first two positions are checked besides the counts: a frame or physics step ahead of
        // the start would pass the counts but fail here.
        Assert.Equal("created", hooks[0]);
        Assert.Equal("start", hooks[1]);
        Assert.Contains("frame", hooks);
        // The original keeps going and is not started again.
        Assert.Equal(1, original.HooksOf(original).Count(x => x == "start"));
    }

    [Fact]
    public void A_copy_of_a_sound_that_started_by_itself_starts_by_itself_too()
    {
        var h = TestScenes.Host(host => host.Obj("Tune").Add(new SoundSource { Clip = "music", Loop = true, PlayOnStart = true }));
        h.Step(2);
        Assert.Single(h.Audio.Played, p => p.Clip == "music");
        h.Host.Instantiate(h.Get("Tune"), Vector3.Zero);
        h.Step(2);
        // One play from the original and one from the copy; a third would mean that the original
        // was started again.
        Assert.Equal(2, h.Audio.Played.Count(p => p.Clip == "music"));
    }

    /// <summary>References of every kind a behaviour holds: plain fields and auto-properties, into its tree and out of it.</summary>
    private sealed class Wiring : Behaviour
    {
        /// <summary>
        /// Self and Arm point inside the tree and Outside leaves it, so a copy has to treat fields
        /// of the same type differently.
        /// </summary>
        public Entity? Self;
        public Entity? Arm;
        public Entity? Outside;
        public Sprite? EntityPicture { get; set; }
        public Wiring? ArmWiring { get; set; }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void References_inside_a_copy_point_into_the_copy_whatever_the_field_is_called_and_others_stay(bool reused)
    {
        Entity? template = null, outside = null;
        var h = TestScenes.Host(host =>
        {
            outside = host.Obj("Depot");
            template = host.Obj("Crane");
            template.Add<Sprite>();
            var arm = host.CreateEntity("Arm", template);
            var armWiring = arm.Add(new Wiring { Self = arm });
            template.Add(new Wiring { Self = template, Arm = arm, Outside = outside, EntityPicture = template.Get<Sprite>(), ArmWiring = armWiring });
            // Called only after the wiring is complete, so the same checks also cover copies that
            // the host keeps for reuse.
            if (reused) host.ReuseCopiesOf(template, ready: 1);
        });
        var copy = h.Host.Instantiate(template!, Vector3.Zero);
        var wiring = copy.Require<Wiring>();
        var arm = copy.FindChild("Arm")!;
        Assert.Same(copy, wiring.Self);
        Assert.Same(arm, wiring.Arm);
        Assert.Same(copy.Get<Sprite>(), wiring.EntityPicture);
        Assert.Same(arm.Get<Wiring>(), wiring.ArmWiring);
        // Follows a reference from the root's behaviour to the arm's and on to the arm itself, so
        // the child's own fields must be redirected too.
        Assert.Same(arm, wiring.ArmWiring!.Self);
        // The depot is not part of the copied tree, so the copy shares it with the template.
        Assert.Same(outside, wiring.Outside);
        // Copying must leave the template's own references alone.
        Assert.Same(template, template!.Require<Wiring>().Self);
    }
}
