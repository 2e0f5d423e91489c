/*
 * Drives the decoration workshop's locked chocolate cream machine from its badge, through the
 * video offer, to an unlock, a notice or no change. Each test builds a Workshop, which queues the
 * fake SDK's answers, boots the scene on a headless host and lets the rewarded video load. The
 * test then clicks the badge and a popup button. A video's answer stays pending until the test
 * calls Deliver, and the frames stepped afterwards let the game react before popups, colliders and
 * stored preferences are checked.
 */
using SprinkleStreet.Game;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Stages.Decoration;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Stages;

/// <summary>The workshop's locked machines through the offer, the video and the notices, on a fake ads SDK.</summary>
public class DecorationUnlockTests
{
    /// <summary>
    /// One string serves as the machine's name in the scene, the preference key of its unlock and
    /// the tail of the log line checked after a restart, so the three must stay equal.
    /// </summary>
    private const string Locked = "decorationCreamChocolate";

    private sealed class Workshop
    {
        public FakeAdsSdk Sdk { get; } = new();
        public IPreferenceStore Prefs { get; }
        public HeadlessHost Host { get; }
        public DecorationScene Scene { get; }
        public DecorationScript Stage => Scene.Stage;

        /// <summary>
        /// The order matters: answers are queued before the ads service starts, because loading the
        /// video takes the first one and showing it takes the next. With Loaded then ShowFails, the
        /// video loads normally and fails only after Yes is pressed.
        /// </summary>
        public Workshop(bool online, IPreferenceStore? prefs = null, params Answer[] video)
        {
            Sdk.Rewarded.Next(video);
            Prefs = prefs ?? new MemoryPreferences();
            Host = GameHost.Create(prefs: Prefs, online: online, ads: Sdk);
            GameSetup.Boot(Host.Runtime, DecorationScene.SceneNumber);
            // This is static state shared between tests, so it is set here, before the first
            // frame, rather than left at whatever an earlier test chose.
            GameManager.moldSelected = 0;
            Host.Step();
            // The service starts as the menu would start it, and its rewarded video loads.
            Game.Ads.MobAdsNetwork.instance.InitializeAds();
            // Each round hands over the SDK's pending answers and then runs a frame, so a
            // follow-up request made in that frame is answered in the next round.
            for (int i = 0; i < 3; i++) { Sdk.Deliver(); Host.Step(); }
            Scene = new DecorationScene(Host);
            Scene.WaitForRow();
        }

        public SceneObject Badge => Scene.Badge(Scene.Machine(Locked));
        public bool Shown(SceneObject? popup) => popup!.ActiveSelf;
        public void Click(SceneObject popup, string button) { Host.ClickScreen(Host.ScreenPointOf(popup.FindByPath(button)!)); Host.Step(2); }
    }

    /// <summary>
    /// The offline row queues a Reward yet expects the machine to stay locked, which shows that the
    /// connection decides before the video's answer can count.
    /// </summary>
    public static TheoryData<string, bool, Answer, string?, bool> Paths => new()
    {
        // exit, online, the video's answer to its show, the notice left up, unlocked
        { "watched", true, Answer.Reward, null, true },
        { "no video", true, Answer.ShowFails, "notAvailable", false },
        { "offline", false, Answer.Reward, "noInternet", false },
    };

    [Theory, MemberData(nameof(Paths))]
    public void Yes_on_the_offer_ends_as_the_video_went(string path, bool online, Answer answer, string? notice, bool unlocked)
    {
        var w = new Workshop(online, null, Answer.Loaded, answer);
        w.Scene.Click(w.Badge);
        Assert.True(w.Shown(w.Stage.videoAdPopUp), path);
        Assert.True(w.Stage.stop);
        Assert.All(w.Stage.rewardedVideoButtons, b => Assert.False(b.GetComponent<BoxCollider>()!.enabled));

        w.Click(w.Stage.videoAdPopUp!, "Panel/Yes");
        w.Sdk.Deliver();
        w.Host.Step(2);

        Assert.False(w.Shown(w.Stage.videoAdPopUp), path);
        Assert.Equal(notice == "noInternet", w.Shown(w.Stage.NoInternetPopUp));
        Assert.Equal(notice == "notAvailable", w.Shown(w.Stage.RewardedVideoNotAvailablePopUp));
        Assert.Equal(unlocked ? 1 : 0, RewardedUnlockValue(w.Prefs));
        var m = w.Scene.Machine(Locked);
        Assert.Equal(unlocked, m.GetComponent<BoxCollider>()!.enabled);
        Assert.Equal(!unlocked, w.Badge.ActiveSelf);
        // A notice holds the stage stopped just as the offer did, so only the unlocked path
        // resumes play here; the others resume after OK.
        Assert.Equal(unlocked, !w.Stage.stop);
        // For the locked rows the list is empty and this passes trivially; it has force only when
        // unlocked, where the badge must have left the stage's list.
        Assert.DoesNotContain(w.Badge, unlocked ? w.Stage.rewardedVideoButtons : new List<SceneObject>());

        if (notice != null)
        {
            var popup = notice == "noInternet" ? w.Stage.NoInternetPopUp! : w.Stage.RewardedVideoNotAvailablePopUp!;
            w.Click(popup, "Panel/OK");
            Assert.False(w.Shown(popup));
            Assert.False(w.Stage.stop);
            Assert.All(w.Stage.rewardedVideoButtons, b => Assert.True(b.GetComponent<BoxCollider>()!.enabled));
            // After a failed video the badges pulse but ignore presses while the cake stays.
            Assert.Equal(notice == "noInternet", w.Stage.pressRewardedButton);
        }
    }

    [Fact]
    public void No_closes_the_offer_and_stores_nothing()
    {
        var w = new Workshop(true, null, Answer.Loaded);
        w.Scene.Click(w.Badge);
        // Counted after the badge click, so that only sounds from pressing No enter the
        // difference.
        int pops = w.Scene.OneShots.Count(c => c == "pop");
        w.Click(w.Stage.videoAdPopUp!, "Panel/No");
        Assert.Equal(pops + 1, w.Scene.OneShots.Count(c => c == "pop")); // the button pops as it is pressed
        Assert.False(w.Shown(w.Stage.videoAdPopUp));
        Assert.False(w.Stage.stop);
        Assert.False(w.Prefs.HasKey(Locked));
        Assert.True(w.Badge.GetComponent<BoxCollider>()!.enabled);
        Assert.Equal(DecorationScript.InertVideoScale, w.Badge.RestingScale().X, 3);
    }

    [Fact]
    public void A_video_closed_before_its_reward_leaves_the_offer_up()
    {
        var w = new Workshop(true, null, Answer.Loaded, Answer.ClosedEarly);
        w.Scene.Click(w.Badge);
        w.Click(w.Stage.videoAdPopUp!, "Panel/Yes");
        w.Sdk.Deliver();
        w.Host.Step(2);
        // Unlike a failed show, an early close brings no change of popup: the offer stays up and
        // the stage stays stopped.
        Assert.True(w.Shown(w.Stage.videoAdPopUp));
        Assert.True(w.Stage.stop);
        Assert.False(w.Prefs.HasKey(Locked));
    }

    [Fact]
    public void An_unlock_survives_a_restart()
    {
        var prefs = new MemoryPreferences();
        var w = new Workshop(true, prefs, Answer.Loaded, Answer.Reward);
        w.Scene.Click(w.Badge);
        w.Click(w.Stage.videoAdPopUp!, "Panel/Yes");
        w.Sdk.Deliver();
        w.Host.Step(2);
        Assert.Equal(1, RewardedUnlockValue(prefs));

        // The second workshop shares the store but is offline with no answers queued, so no new
        // video can explain the open machine.
        var again = new Workshop(false, prefs);
        var m = again.Scene.Machine(Locked);
        Assert.True(m.GetComponent<BoxCollider>()!.enabled);
        Assert.False(again.Badge.ActiveSelf);
        Assert.Contains("here " + Locked, again.Host.Log.Lines);
    }

    public static TheoryData<string, Answer> LateAnswers => new()
    {
        { "a reward", Answer.Reward },
        { "a failure", Answer.ShowFails },
    };

    /// <summary>The video's answer comes once the child has gone on to the packing room: nothing is opened or shown, nothing breaks.</summary>
    [Theory, MemberData(nameof(LateAnswers))]
    public void A_video_answer_after_the_child_left_the_workshop_does_nothing(string answer, Answer late)
    {
        var w = new Workshop(true, null, Answer.Loaded, late);
        w.Scene.Click(w.Badge);
        w.Click(w.Stage.videoAdPopUp!, "Panel/Yes");
        // Taken before the scene changes, so the old workshop's popup can still be checked after
        // the child has left.
        var notice = w.Stage.RewardedVideoNotAvailablePopUp!;
        w.Host.Runtime.LoadSceneNow(SceneCatalog.NameOf(DecorationScene.SceneNumber + 1));
        w.Host.Step();

        w.Sdk.Deliver();
        w.Host.Step(2);

        Assert.False(w.Prefs.HasKey(Locked), answer);
        Assert.False(notice.ActiveSelf, answer);
        Assert.Equal(SceneCatalog.NameOf(DecorationScene.SceneNumber + 1), w.Host.Scene());
    }

    /// <summary>
    /// A missing key reads as 0, the same as a stored 0, so tests that require nothing to be stored
    /// check HasKey instead.
    /// </summary>
    private static int RewardedUnlockValue(IPreferenceStore prefs) => prefs.HasKey(Locked) ? prefs.GetInt(Locked) : 0;
}
