/*
 * Checks that components can leave and join objects while the host is running. Taker removes a
 * physics body and a Probe script, and sometimes itself, from within a chosen callback, and the
 * Probe's counters then show whether anything of it ran afterwards. The other tests cover an
 * animator removed by its own event, a script removed before it woke, refused removals, copies,
 * and components added to a live object. Most compare the component's own state with the runtime's
 * lists of scripts, animators, sounds and physics bodies, since a removal has to reach both.
 */
namespace SprinkleStreet.Tests.Engine;

using System.Numerics;
using SprinkleStreet.Platform;
using static Fixture;

public class ComponentRemovalTests
{
    /// <summary>
    /// Takes the falling item's physics body and its other script off in one chosen phase, as the mixing
    /// stage does with an item dropped onto the bowl.
    /// </summary>
    private sealed class Taker : Script
    {
        /// <summary>
        /// Picks the moment of removal; it must match one of the names tested in the callbacks
        /// below, or nothing is taken off.
        /// </summary>
        public string phase = "";
        public Probe? victim;
        public bool takeSelf;
        public bool done;
        /// <summary>
        /// The victim's counters as they stood right after its removal; any later call to it makes
        /// them differ at the end of the test.
        /// </summary>
        public (int updates, int fixedUpdates, int lateUpdates, int overlays, int sparkles) victimAtRemoval;

        /// <summary>
        /// Sets done before removing anything, so a callback that fires again, or is raised by the
        /// removal itself, finds the work done and returns. The taker goes last, after the victim's
        /// counters have been stored.
        /// </summary>
        public void TakeOff()
        {
            if (done) return;
            done = true;
            Assert.True(gameObject.RemoveComponent<PhysicsBody>());
            Assert.True(gameObject.RemoveComponent(victim!));
            victimAtRemoval = (victim!.updates, victim.fixedUpdates, victim.lateUpdates, victim.overlays, victim.sparkles);
            if (takeSelf) Assert.True(gameObject.RemoveComponent(this));
        }

        public override void Awake() { if (phase == "Awake") TakeOff(); }
        /// <summary>
        /// Start serves four cases: it removes directly, or hands TakeOff to a sequence, a tween or
        /// the main loop, so that the removal runs from inside that system's own processing.
        /// </summary>
        public override void Start()
        {
            if (phase == "Start") TakeOff();
            if (phase == "sequence") StartSequence(TakeOffNextFrame());
            if (phase == "tween") Runtime.Tweens.Move(gameObject, gameObject.position, 0.05f).OnComplete(TakeOff);
            if (phase == "main loop") Runtime.MainLoop.Post(this, TakeOff);
        }
        /// <summary>
        /// Waiting until frame 3 lets the victim run for some frames first, so its counters are
        /// under way when it is taken off.
        /// </summary>
        public override void Update() { if (phase == "Update" && time.frameCount >= 3) TakeOff(); }
        public override void FixedUpdate() { if (phase == "FixedUpdate" && time.frameCount >= 3) TakeOff(); }
        public override void LateUpdate() { if (phase == "LateUpdate" && time.frameCount >= 3) TakeOff(); }
        public override void OnOverlay(Overlay overlay) { if (phase == "OnOverlay" && time.frameCount >= 3) TakeOff(); }
        public override void OnDestroy() { if (phase == "OnDestroy") TakeOff(); }

        private IEnumerator<Wait> TakeOffNextFrame()
        {
            yield return Wait.NextFrame;
            TakeOff();
        }
    }

    /// <summary>
    /// Never ends by itself, so the sparkle count stops growing only if removing the owner also
    /// stops its sequences.
    /// </summary>
    private static IEnumerator<Wait> Ticking(Probe owner)
    {
        while (true) { owner.sparkles++; yield return Wait.NextFrame; }
    }

    /// <summary>
    /// Gives twenty cases: ten phases, each with the taker staying and with the taker removing
    /// itself as well.
    /// </summary>
    public static TheoryData<string, bool> Phases()
    {
        var data = new TheoryData<string, bool>();
        foreach (var phase in new[] { "Awake", "Start", "Update", "FixedUpdate", "LateUpdate", "OnOverlay", "OnDestroy", "sequence", "tween", "main loop" })
        {
            data.Add(phase, false);
            data.Add(phase, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Phases))]
    public void A_component_can_be_taken_off_in_any_phase_and_nothing_of_it_runs_after(string phase, bool takeSelf)
    {
        var host = Host(frameTime: 0.02f); // one physics step a frame
        var item = Obj("flourBag", pos: new(0, 5, 0));
        // The victim wakes before the taker and the bystander after it: taking the victim off in the
        // middle of a walk over the components must not make the walk skip the bystander.
        var victim = new Probe { label = "victim" };
        var taker = new Taker { phase = phase, victim = victim, takeSelf = takeSelf };
        var bystander = new Probe { label = "bystander" };
        item.AddComponent(new PhysicsBody());
        item.AddComponent(new BoxCollider());
        item.AddComponent(victim);
        item.AddComponent(taker);
        item.AddComponent(bystander);
        host.Runtime.Objects.Attach(item);
        // In the Awake case the victim was already taken off during Attach, so there is no live
        // script left to start a sequence on.
        if (phase != "Awake") victim.StartSequence(Ticking(victim));

        host.Step(5);
        // This phase needs the item itself to be destroyed; the check before it shows that the
        // earlier frames did not set the taker off.
        if (phase == "OnDestroy")
        {
            Assert.False(taker.done);
            host.Runtime.Destroy(item);
        }
        host.Step(10);

        Assert.True(taker.done);
        Assert.Null(item.GetComponent<PhysicsBody>());
        Assert.Null(item.GetComponent(typeof(PhysicsBody)));
        Assert.DoesNotContain(victim, item.Components);
        Assert.Equal(takeSelf, !item.Components.Contains(taker));
        Assert.Equal(0, host.Runtime.Physics.BodyCount);
        Assert.False(victim.IsAttached);
        // Exactly one OnDestroy: even when the whole item is destroyed, the victim must not get a
        // second one on top of that from its removal.
        Assert.Equal(1, victim.destroys);
        Assert.Equal(taker.victimAtRemoval, (victim.updates, victim.fixedUpdates, victim.lateUpdates, victim.overlays, victim.sparkles));
        Assert.DoesNotContain(victim, host.Runtime.Objects.Scripts);
        // When the item is destroyed the taker leaves the running scripts whether or not it took
        // itself off, so takeSelf decides nothing there.
        if (phase != "OnDestroy") Assert.Equal(!takeSelf, host.Runtime.Objects.Scripts.Contains(taker));
        Assert.Equal(1, bystander.awakes);
        Assert.Equal(phase == "OnDestroy" ? 1 : 0, bystander.destroys);
        if (phase != "OnDestroy")
        {
            // The bag no longer falls, and the bystander plays on.
            var pos = item.position;
            int updates = bystander.updates;
            host.Step(10);
            Assert.Equal(pos, item.position);
            // One update for each of the ten steps: the bystander was neither skipped nor run
            // twice.
            Assert.Equal(updates + 10, bystander.updates);
        }
        AssertNoErrors(host);
    }

    /// <summary>Takes its own object's animator off from inside that animator's event.</summary>
    private sealed class AnimatorTaker : Script
    {
        public int taken;
        /// <summary>
        /// Has the same name as the Probe's method because the clip's event finds its receiver by
        /// name. It counts only removals that succeeded.
        /// </summary>
        public void Sparkle() { if (gameObject.RemoveComponent<Animator>()) taken++; }
    }

    /// <summary>
    /// Sets the clip as the default state, so the animator plays it without being told to.
    /// </summary>
    private static Animator Waving(SceneObject obj)
    {
        var animator = obj.AddComponent<Animator>();
        animator.states["wave"] = "wave";
        animator.defaultState = "wave";
        return animator;
    }

    [Fact]
    public void An_animator_taken_off_by_its_own_event_does_not_hold_up_the_next_animator()
    {
        // The event at 0.04 seconds falls between the first two frame marks, 0.025 and 0.05, so it
        // fires during a frame's advance, while the animators are being walked.
        var wave = new AnimationClip { id = "wave", length = 1f, events = new[] { new AnimationEvent(0.04f, nameof(Probe.Sparkle)) } };
        var host = Host(new ClipLibrary(wave), frameTime: 0.025f);
        var first = Obj("first");
        var taker = first.AddComponent<AnimatorTaker>();
        Waving(first);
        var second = Obj("second");
        var probe = second.AddComponent<Probe>();
        Waving(second);
        // The order matters: the object that loses its animator comes first, so a walk upset by
        // the removal would pass over the second one.
        host.Runtime.LoadObjects("fixture", new[] { first, second });

        // Stops as soon as the removal has happened, so the second animator gets no extra frame in
        // which to catch up.
        Assert.True(host.RunUntil(() => taker.taken == 1, 1));

        Assert.Equal(1, probe.sparkles); // in the same frame, as if nothing had been taken off
        Assert.Null(first.GetComponent<Animator>());
        Assert.Single(host.Runtime.Objects.Animators);
    }

    [Fact]
    public void A_script_taken_off_before_it_woke_never_runs_and_gets_no_OnDestroy()
    {
        var host = Host();
        var shelf = Obj("shelf");
        // Made inactive before it is attached, so the script joins the runtime without being
        // woken.
        shelf.SetActive(false);
        var probe = shelf.AddComponent<Probe>();
        host.Runtime.Objects.Attach(shelf);
        host.Step();

        Assert.True(shelf.RemoveComponent<Probe>());
        // Switching the object on is what would wake the script, had it still been there.
        shelf.SetActive(true);
        host.Step(3);

        // The destroy count stays 0 as well, because OnDestroy is owed only to a script that has
        // had its Awake.
        Assert.Equal((0, 0, 0, 0), (probe.awakes, probe.starts, probe.updates, probe.destroys));
        Assert.Empty(host.Runtime.Objects.Scripts);
    }

    [Fact]
    public void Taking_off_what_is_not_there_is_refused()
    {
        var host = Host();
        var bowl = host.Live("bowl", default, new BoxCollider());
        var other = host.Live("other", default, new Probe());

        Assert.False(bowl.RemoveComponent<PhysicsBody>());
        // A component of another object is refused, and its real owner keeps it.
        Assert.False(bowl.RemoveComponent(other.GetComponent<Probe>()!));
        Assert.NotNull(other.GetComponent<Probe>());
        Assert.True(bowl.RemoveComponent<BoxCollider>());
        // The first removal succeeded, so asking again finds nothing and returns false.
        Assert.False(bowl.RemoveComponent<BoxCollider>());
    }

    [Fact]
    public void A_copy_of_an_object_leaves_out_what_was_taken_off()
    {
        var host = Host();
        var bag = host.Live("bag", default, new PhysicsBody(), new BoxCollider(), new Probe());
        bag.RemoveComponent<PhysicsBody>();

        var copy = host.Runtime.Instantiate(bag, new Vector3(1, 0, 0));

        Assert.Null(copy.GetComponent<PhysicsBody>());
        // Three components went on and one came off, so two are copied; the copy's Probe is an
        // instance of its own.
        Assert.Equal(2, copy.Components.Count);
        Assert.NotSame(bag.GetComponent<Probe>(), copy.GetComponent<Probe>());
    }
}

/// <summary>A component put on an object that is already live takes part at once, as one there from the start does.</summary>
public class ComponentAddedLiveTests
{
    [Fact]
    public void Components_added_to_a_live_object_join_the_frame()
    {
        var host = Fixture.Host();
        var obj = host.Live("Late");
        var source = (SoundSource)obj.AddComponent(new SoundSource());
        var cam = (Camera)obj.AddComponent(new Camera());
        var body = (PhysicsBody)obj.AddComponent(new PhysicsBody { bodyType = BodyType.Dynamic });
        var anim = (Animator)obj.AddComponent(new Animator());

        // Checked before any step, so joining these lists must happen within AddComponent and not
        // at the next frame.
        Assert.Contains(source, host.Runtime.Objects.SoundSources);
        Assert.Same(cam, host.Runtime.MainCamera);
        Assert.Contains(anim, host.Runtime.Objects.Animators);
        float y = obj.position.Y;
        // The body falls only if the physics world took it in too; half a second or so of gravity
        // moves it far more than the 0.1 asked for.
        host.Step(30);
        Assert.True(obj.position.Y < y - 0.1f, "a body added to a live object should fall under gravity");

        // Taken off again, each leaves the lists it joined.
        obj.RemoveComponent(source);
        obj.RemoveComponent(cam);
        obj.RemoveComponent(anim);
        obj.RemoveComponent(body);
        host.Step();
        Assert.DoesNotContain(source, host.Runtime.Objects.SoundSources);
        // The camera taken off was the only one, so no main camera remains.
        Assert.Null(host.Runtime.MainCamera);
        Assert.DoesNotContain(anim, host.Runtime.Objects.Animators);
        Assert.Equal(0, host.Runtime.Physics.BodyCount);
    }
}
