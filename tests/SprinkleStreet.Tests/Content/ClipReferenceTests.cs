/*
 * Checks how scene JSON refers to animation clips: script fields filled from content ids,
 * Animator.Play given a clip, and clip events matched against the scripts of the animated object.
 * Content builds the clips in code, Load passes them to the loader with a scene text, and
 * ClipHolder is the script on the receiving end. Playing takes a step more than loading, as the
 * roots go through SceneFixtures.Live first. The tests of refused scenes compare the whole list of
 * problems, so their order counts as well as their wording.
 */
using SprinkleStreet.Platform;

namespace SprinkleStreet.Tests.Content;

/// <summary>A script holding clips by content id, and the methods the fixture clips' events call.</summary>
public sealed class ClipHolder : Script
{
    public AnimationClip? one;
    /// <summary>
    /// An array here and a List below, so that both collection shapes are wired in the same test.
    /// </summary>
    public AnimationClip[] several = Array.Empty<AnimationClip>();
    public List<AnimationClip> more = new();
    public int waves;
    public int cheers;

    /// <summary>
    /// The name must equal the event's in baking/hello; "Wavee" in baking/typo is one letter off
    /// and matches nothing.
    /// </summary>
    public void Wave() => waves++;
    // Private: an animation event may not call it, so nothing does.
#pragma warning disable IDE0051
    private void Cheer() => cheers++;
#pragma warning restore IDE0051
}

public class ClipReferenceTests
{
    /// <summary>
    /// A length of one second keeps the event times used below, 0.2 to 0.5, inside the clip.
    /// </summary>
    private static AnimationClip Clip(string id, params AnimationEvent[] events) =>
        new() { id = id, length = 1, loop = false, events = events };

    /// <summary>
    /// Builds fresh content on each call, so tests share no clips. The part of an id after the
    /// slash matters too: Play falls back to a state of that name.
    /// </summary>
    private static FixtureContent Content() => new FixtureContent()
        .WithClip(Clip("shared/bob"))
        .WithClip(Clip("shared/pulse"))
        .WithClip(Clip("baking/hello", new AnimationEvent(0.2f, "Wave"), new AnimationEvent(0.5f, "Cheer")))
        .WithClip(Clip("baking/typo", new AnimationEvent(0.4f, "Wavee")));

    private static IReadOnlyList<SceneObject> Load(FixtureContent content, string text) =>
        SceneFixtures.Loader(content).LoadText(text, "fixtures/clips.scene.json");

    [Fact]
    public void Clip_fields_are_wired_from_content_ids_singly_and_in_lists()
    {
        // "several" lists pulse before bob, the reverse of the order in Content, so the check
        // shows that the scene's order is kept.
        var roots = Load(Content(), """
            { "objects": [ { "name": "Holder", "scripts": [ { "type": "ClipHolder", "fields": {
                "one": "shared/bob", "several": ["shared/pulse", "shared/bob"], "more": ["baking/hello"] } } ] } ] }
            """);

        var holder = roots[0].GetComponent<ClipHolder>()!;
        Assert.Equal("shared/bob", holder.one!.id);
        Assert.Equal(new[] { "shared/pulse", "shared/bob" }, holder.several.Select(c => c.id));
        Assert.Equal("baking/hello", Assert.Single(holder.more).id);
    }

    [Fact]
    public void An_unknown_clip_id_is_refused_where_it_is_written()
    {
        // Two different mistakes in one load, an unknown id and a number in place of an id. Both
        // must be reported, so loading may not stop at the first; the valid entry at index 0 adds
        // no problem.
        var ex = Assert.Throws<SceneFileException>(() => Load(Content(), """
            { "objects": [ { "name": "Holder", "scripts": [ { "type": "ClipHolder", "fields": { "one": "shared/bbo", "several": ["shared/pulse", 3] } } ] } ] }
            """));

        Assert.Equal(
            new[]
            {
                "$.objects[0].scripts[0].fields.one: no animation clip 'shared/bbo' in content/anim",
                "$.objects[0].scripts[0].fields.several[1]: expected an animation clip id, found the number 3",
            },
            ex.Problems.Select(p => $"{p.where}: {p.message}"));
    }

    [Fact]
    public void Playing_a_clip_starts_the_state_that_plays_it_or_the_state_named_like_it()
    {
        var content = Content();
        // The state named "pulse" plays baking/hello, so shared/pulse can reach it by name alone.
        var roots = Load(content, """
            { "objects": [ { "name": "Mascot", "components": [ { "type": "Animator", "states": { "idle": "shared/bob", "pulse": "baking/hello" } } ],
                             "scripts": [ { "type": "ClipHolder" } ] } ] }
            """);
        SceneFixtures.Live(roots, content);
        var animator = roots[0].GetComponent<Animator>()!;

        // Found through the clip: idle plays shared/bob, and no state is called "bob".
        animator.Play(content.GetAnimation("shared/bob")!);
        Assert.Equal("idle", animator.CurrentState);
        // No state plays shared/pulse, but one is named "pulse".
        animator.Play(content.GetAnimation("shared/pulse")!);
        Assert.Equal("pulse", animator.CurrentState);

        // Both ways fail here: no state plays baking/typo and none is named "typo".
        var ex = Assert.Throws<InvalidOperationException>(() => animator.Play(content.GetAnimation("baking/typo")!));
        Assert.Equal("'Mascot' has no animation state playing 'baking/typo' nor one named 'typo'; its states are idle, pulse.", ex.Message);
    }

    [Fact]
    public void Animation_events_must_name_a_method_of_a_script_on_the_animated_object()
    {
        // Wave is public and Cheer private: both are fine.
        var fine = Load(Content(), """
            { "objects": [ { "name": "Oven", "components": [ { "type": "Animator", "states": { "hello": "baking/hello" } } ],
                             "scripts": [ { "type": "ClipHolder" } ] } ] }
            """);
        // Loading throws when an event finds no method, so getting this far is the real check.
        Assert.Single(fine);

        // Oven gives one problem, for "Wavee", as its "hello" state is in order. Door gives two,
        // one for each event of baking/hello, because it has no script of its own and the
        // ClipHolder on Oven does not count for it.
        var ex = Assert.Throws<SceneFileException>(() => Load(Content(), """
            { "objects": [
              { "name": "Oven", "components": [ { "type": "Animator", "states": { "hello": "baking/hello", "oops": "baking/typo" } } ],
                "scripts": [ { "type": "ClipHolder" } ] },
              { "name": "Shelf", "children": [ { "name": "Door", "components": [ { "type": "Animator", "states": { "hello": "baking/hello" } } ] } ] }
            ] }
            """));

        Assert.Equal(
            new[]
            {
                "fixtures/clips.scene.json: object 'Oven', Animator: state 'oops' plays clip 'baking/typo', whose event 'Wavee' (at 0.4 s) names no method of a script here; expected a method without arguments on ClipHolder",
                "fixtures/clips.scene.json: object 'Shelf/Door', Animator: state 'hello' plays clip 'baking/hello', whose event 'Wave' (at 0.2 s) names no method of a script here; the object has no scripts",
                "fixtures/clips.scene.json: object 'Shelf/Door', Animator: state 'hello' plays clip 'baking/hello', whose event 'Cheer' (at 0.5 s) names no method of a script here; the object has no scripts",
            },
            ex.Problems.Select(p => p.ToString()));
    }
}
