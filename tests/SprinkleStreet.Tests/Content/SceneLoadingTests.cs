/*
 * Checks when and where a running game changes scene, using a HeadlessHost that advances frames on
 * request. LoadScene only asks for a change, which takes effect as the host steps; LoadSceneNow
 * changes at once and is refused inside a frame. Two small scripts look at this from within: one
 * records the thread and runtime it was made under, the other runs an action from its Update. The
 * tests start from a loaded Menu scene, so they can also see whether a failed or refused load left
 * it untouched.
 */
using SprinkleStreet.Platform;

namespace SprinkleStreet.Tests.Content;

/// <summary>A script that reads the running game in its constructor and its checks, as stages do with the game's statics.</summary>
public sealed class RuntimeReadingProbe : Script
{
    /// <summary>
    /// Field initializers run while the object is being constructed, so this and the next field
    /// record the conditions at that moment, not those of a later call.
    /// </summary>
    public readonly int madeOnThread = Environment.CurrentManagedThreadId;
    public readonly Runtime madeIn = Platform.Runtime.Current;
    public Runtime? checkedIn;

    public override void CheckWiring(WiringCheck check) => checkedIn = Platform.Runtime.Current;
}

/// <summary>A script that reloads from inside the frame, the way a careless button would.</summary>
public sealed class ReloadInsideFrame : Script
{
    /// <summary>
    /// Static because the loader creates the script, leaving the test no instance to set up
    /// beforehand. It is shared by all instances, so a test that sets it must clear it again, or
    /// later frames with this script would run the old action.
    /// </summary>
    public static Action<Runtime>? reload;

    public override void Update() => reload?.Invoke(Runtime);
}

public class SceneLoadingTests
{
    private const string Menu = """{ "name": "Menu", "objects": [ { "name": "Sign" } ] }""";

    /// <summary>
    /// The loader and the runtime are given the same content. With rethrow on, an exception thrown
    /// in a script comes out of host.Step, where a test can catch it.
    /// </summary>
    private static (HeadlessHost host, Runtime runtime) Host(FixtureContent content, bool rethrow = true)
    {
        var host = new HeadlessHost(new RuntimeOptions
        {
            Content = content, Scenes = SceneFixtures.Loader(content), Seed = 1, RethrowScriptErrors = rethrow,
        });
        return (host, host.Runtime);
    }

    [Fact]
    public void Scripts_are_made_and_checked_on_the_main_loop_with_the_runtime_current()
    {
        var content = new FixtureContent()
            .WithScene("Menu", Menu)
            .WithScene("Kitchen", """{ "name": "Kitchen", "objects": [ { "name": "Reader", "scripts": [ { "type": "RuntimeReadingProbe" } ] } ] }""");
        var (host, runtime) = Host(content);
        runtime.LoadSceneNow("Menu");

        runtime.LoadScene("Kitchen");
        Assert.True(host.RunUntil(() => runtime.ActiveSceneName == "Kitchen", 2));

        var probe = runtime.Find("Reader")!.GetComponent<RuntimeReadingProbe>()!;
        Assert.Same(runtime, probe.madeIn);
        Assert.Same(runtime, probe.checkedIn);
        Assert.Equal(Environment.CurrentManagedThreadId, probe.madeOnThread);
    }

    [Fact]
    public void A_scene_that_fails_its_checks_at_the_load_point_leaves_the_current_scene_playing()
    {
        var content = new FixtureContent()
            .WithScene("Menu", Menu)
            .WithScene("Broken", """{ "name": "Broken", "objects": [ { "name": "X", "scripts": [ { "type": "NoSuchScript" } ] } ] }""");
        // With rethrow off, the failed load is looked for in the host's log instead of being
        // expected as an exception.
        var (host, runtime) = Host(content, rethrow: false);
        runtime.LoadSceneNow("Menu");
        var sign = runtime.Find("Sign")!;

        runtime.LoadScene("Broken");
        host.Step(3);

        // The name alone would not prove much; the sign found before the attempt must also still
        // be alive, which shows that the old scene was not torn down before the new one had passed
        // its checks.
        Assert.Equal("Menu", runtime.ActiveSceneName);
        Assert.False(sign.IsDestroyed);
        Assert.Contains(host.Log.Lines, l => l.StartsWith("error: Scene \"Broken\" could not be loaded", StringComparison.Ordinal)
                                             && l.Contains("unknown script 'NoSuchScript'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_load_replaced_before_the_load_point_is_still_observed_and_the_last_request_wins()
    {
        var content = new FixtureContent()
            .WithScene("Menu", Menu)
            .WithScene("Street", """{ "name": "Street", "objects": [ { "name": "Van" } ] }""");
        var (host, runtime) = Host(content);
        runtime.LoadSceneNow("Menu");

        // The content has no scene of this name, so this request can only fail. It is replaced
        // before the host steps, and its error must still reach the log.
        runtime.LoadScene("NoSuchScene"); // fails on the worker
        runtime.LoadScene("Street");
        host.Step();

        Assert.Equal("Street", runtime.ActiveSceneName);
        Assert.NotNull(runtime.Find("Van"));
        Assert.Single(host.Log.Lines, l => l.StartsWith("error: Scene \"NoSuchScene\" could not be loaded (a later load replaced it)", StringComparison.Ordinal));
        // Menu and Street count; the request that failed does not.
        Assert.Equal(2, runtime.SceneLoadCount);
    }

    /// <summary>
    /// Each string selects the action in the test and is also the method name that the error
    /// message must begin its complaint with.
    /// </summary>
    public static TheoryData<string> InsideFrameCalls => new() { "LoadSceneNow", "LoadObjects" };

    [Theory, MemberData(nameof(InsideFrameCalls))]
    public void A_load_now_from_inside_a_frame_is_refused_and_the_scene_stays_whole(string call)
    {
        var content = new FixtureContent()
            .WithScene("Menu", """{ "name": "Menu", "objects": [ { "name": "Sign", "scripts": [ { "type": "ReloadInsideFrame" } ] } ] }""")
            .WithScene("Street", """{ "name": "Street", "objects": [ { "name": "Van" } ] }""");
        var (host, runtime) = Host(content);
        runtime.LoadSceneNow("Menu");
        var sign = runtime.Find("Sign")!;
        // Set only after Menu is loaded, so the action first runs from the sign's Update during
        // the step below. The LoadObjects variant hands over a ready-made Van and reads no scene
        // text.
        ReloadInsideFrame.reload = call == "LoadSceneNow"
            ? r => r.LoadSceneNow("Street")
            : r => r.LoadObjects("Street", new[] { new SceneObject("Van") });
        try
        {
            var ex = Assert.Throws<InvalidOperationException>(() => host.Step());
            Assert.Contains($"{call}(\"Street\") was called inside a frame", ex.Message);
            Assert.Contains("LoadScene", ex.Message);
        }
        finally { ReloadInsideFrame.reload = null; }

        Assert.Equal("Menu", runtime.ActiveSceneName);
        Assert.False(sign.IsDestroyed);
        // Van would exist if the refused call had added its objects before throwing.
        Assert.Null(runtime.Find("Van"));
        // Outside the frame the same call is fine.
        runtime.LoadSceneNow("Street");
        Assert.NotNull(runtime.Find("Van"));
    }
}
