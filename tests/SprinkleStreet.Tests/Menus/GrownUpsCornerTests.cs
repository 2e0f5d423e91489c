/*
 * Plays the grown-ups' corner of the main menu as a finger would and checks what each press leaves
 * behind. Each test builds its own GrownUpsCorner, whose Open brings the corner up, whose Tap
 * presses a control by its scene path, and whose Stored reads a preference back. Results are then
 * compared at several levels: the stored key, the label or mark on the card, the sound device, the
 * log and the disk. Order matters throughout: preferences go in through the constructor before the
 * menu starts, and queued input is followed by host steps before anything is checked. The theories
 * take their rows from the static TheoryData properties, whose delegates run inside the test
 * against that test's own corner or scene.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SprinkleStreet.Game.Album;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Core.Gate;
using SprinkleStreet.Game.Menus;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Menus;

/// <summary>
/// The grown-ups' corner on the shipped main menu: the gate before it, the volumes reaching the sound
/// device, house ads, the consent, locking the treats again and deleting the album only after a yes, the pressed look and
/// click of every control, and the way back to the menu.
/// </summary>
public sealed class GrownUpsCornerTests
{
    private const string Card = GrownUpsCorner.Card;

    /// <summary>
    /// Each row holds a name for failure messages, the action that answers the gate, and whether
    /// the corner should then be open. The last row gives no answer at all: it runs the host half a
    /// second past ParentalGate.AnswerSeconds, so the gate has to close by itself.
    /// </summary>
    public static TheoryData<string, Action<GrownUpsCorner>, bool> GateAnswers => new()
    {
        { "the right answer", c => c.TapGateAnswer(right: true), true },
        { "a wrong answer", c => c.TapGateAnswer(right: false), false },
        { "the gate's cancel", c => c.Host.ClickScreen(c.Host.ScreenPointOf(c.Gate.CancelButton.gameObject)), false },
        { "no answer for half a minute", c => c.Host.RunFor(ParentalGate.AnswerSeconds + 0.5f), false },
    };

    [Theory, MemberData(nameof(GateAnswers))]
    public void Only_a_passed_gate_opens_the_corner(string what, Action<GrownUpsCorner> answer, bool opens)
    {
        var c = new GrownUpsCorner();
        // This tap must only raise the gate. The corner has to stay shut while the question
        // stands, or the answer would decide nothing.
        c.Tap("Canvas/GrownUpsButton");
        Assert.True(c.Gate.IsAsking, what);
        Assert.False(c.Menu.IsOpen);

        answer(c);

        Assert.False(c.Gate.IsAsking, what);
        Assert.Equal(opens, c.Menu.IsOpen);
        // With the right answer the corner is now open and there is no refusal to retry, so only
        // the rows that were turned away go on.
        if (opens) return;
        // Turned away, the grown-up may simply ask again.
        c.Tap("Canvas/GrownUpsButton");
        Assert.True(c.Gate.IsAsking, what);
    }

    [Fact]
    public void Volumes_step_down_and_up_within_their_ends_and_reach_the_sound_device_at_once()
    {
        var c = new GrownUpsCorner().Open();
        var music = c.Find("BGMusic").RequireComponent<SoundSource>();
        // One frame passes before the device is read. With nothing stored the music plays at its
        // source's own volume, which shows that the default factor is 1 and gives the base for the
        // products below.
        c.Host.Step();
        Assert.Equal(music.volume, c.Host.Audio!.AppliedVolume(music)!.Value, 3);

        // Each press takes ten points off, so three presses go 100, 90, 80, 70. The same value is
        // then read as the stored whole number 70, the label "70%" and the bar's fill of 0.7.
        for (int i = 0; i < 3; i++) c.Tap(Card + "Music/Down");
        c.Host.Step();
        Assert.Equal(70, c.Stored(GrownUpsSettings.MusicVolumeKey));
        Assert.Equal("70%", c.Menu.musicValue!.text);
        Assert.Equal(0.7f, c.Menu.musicBar!.fillAmount, 3);
        // The music playing now is quieter, and the effects are not touched.
        Assert.Equal(music.volume * 0.7f, c.Host.Audio.AppliedVolume(music)!.Value, 3);
        Assert.Equal(1f, SoundMix.Of(c.Runtime).Effects);

        // Two presses bring the effects from 100 to 80, apart from the music's 70.
        for (int i = 0; i < 2; i++) c.Tap(Card + "Effects/Down");
        Assert.Equal(80, c.Stored(GrownUpsSettings.EffectsVolumeKey));
        // The click of the last press is already played at the new loudness.
        var click = c.Host.Audio.Events.Last(e => e.kind == SoundEventKind.OneShot && e.clip == c.Menu.clickSound!.id);
        // Last picks the click of the second press. Its volume must be the effect source's own
        // times 0.8, not 0.9, so the new setting has to be in force before the click is played.
        Assert.Equal(SoundManager.instance.effectSource!.volume * 0.8f, click.volume, 3);

        // From 70, seven presses reach 0 and the other five must leave it there. The same holds at
        // the top for the effects: from 80, two presses reach 100 and two more change nothing.
        for (int i = 0; i < 12; i++) c.Tap(Card + "Music/Down");
        Assert.Equal(0, c.Stored(GrownUpsSettings.MusicVolumeKey));
        c.Host.Step();
        Assert.Equal(0f, c.Host.Audio.AppliedVolume(music)!.Value);
        for (int i = 0; i < 4; i++) c.Tap(Card + "Effects/Up");
        Assert.Equal(100, c.Stored(GrownUpsSettings.EffectsVolumeKey));
        Assert.Equal("100%", c.Menu.effectsValue!.text);
    }

    [Fact]
    public void The_music_of_a_later_visit_to_the_menu_plays_under_the_stored_volume()
    {
        // The 20 is stored before the menu starts and the corner is never opened here, so the
        // factor of 0.2 can come only from the menu's own start reading the preference.
        var c = new GrownUpsCorner(MenuHost.SeenNotice((GrownUpsSettings.MusicVolumeKey, 20)));
        c.Host.Step();
        var music = c.Find("BGMusic").RequireComponent<SoundSource>();
        Assert.Equal(SoundChannel.Music, music.channel);
        Assert.Equal(music.volume * 0.2f, c.Host.Audio!.AppliedVolume(music)!.Value, 3);
    }

    [Fact]
    public void Locking_the_treats_again_waits_for_the_yes_and_touches_only_the_locks()
    {
        // The values are chosen so that a reset that is too broad shows up. Two treats are open
        // (1), one is already locked (0), a key that merely resembles a lock holds 2, and the
        // answers and settings hold 1, which would turn to 0 if the reset cleared everything with
        // that value.
        var stored = new (string, int)[]
        {
            ("CakeMint", 1), ("decorationCreamChocolate", 1), ("CakeBlueberry", 0), ("LockOfSomeOtherKind", 2),
            ("ConsentSet", 1), ("IsWeRated", 1), (GrownUpsSettings.MusicVolumeKey, 1), (GrownUpsSettings.HouseAdsKey, 1),
        };
        using var folder = new TempFolder();
        var file = new FilePreferences(folder.Path, new RecordingLog());
        // The "Consent" key marks the privacy notice as seen, as MenuHost.SeenNotice does for the
        // in-memory stores. It joins the snapshot too, so the reset may not clear it.
        foreach (var (k, v) in stored.Append(("Consent", 1))) file.SetInt(k, v);
        var c = new GrownUpsCorner(file).Open();
        // The snapshot is built from the values written above, not read back through the corner,
        // so a key changed merely by opening the corner would also fail the first comparison. Now
        // reads the same keys afresh on each call.
        var before = stored.Append(("Consent", 1)).ToDictionary(s => s.Item1, s => s.Item2);
        Dictionary<string, int> Now() => before.Keys.ToDictionary(k => k, c.Stored);

        c.Tap(Card + "Unlocks/Reset");
        Assert.True(c.Menu.resetConfirm!.ActiveSelf);
        Assert.Equal(before, Now());
        c.Tap(Card + "Confirm/Panel/No");
        Assert.False(c.Menu.resetConfirm.ActiveSelf);
        Assert.Equal(before, Now());
        Assert.False(c.Menu.resetDone!.ActiveSelf);

        // The question is raised a second time because the "No" closed it; a refusal must not use
        // up the button.
        c.Tap(Card + "Unlocks/Reset");
        c.Tap(Card + "Confirm/Panel/Yes");

        Assert.False(c.Menu.resetConfirm.ActiveSelf);
        Assert.True(c.Menu.resetDone.ActiveSelf);
        // Only the two keys that held 1 turn to 0. CakeBlueberry was 0 already and does not count,
        // which is why the log line speaks of 2 unlocks and not 3.
        var expected = new Dictionary<string, int>(before) { ["CakeMint"] = 0, ["decorationCreamChocolate"] = 0 };
        Assert.Equal(expected, Now());
        Assert.Contains("Grown-ups: 2 unlocks were reset", c.Host.Log.Lines);
        Assert.True(c.Menu.IsOpen);
        // On disk too: the next start finds the treats locked.
        var again = new FilePreferences(folder.Path, new RecordingLog());
        // This second store shares only the folder with the first, so the values it returns must
        // have been written to disk and not just held in memory.
        Assert.Equal(expected, before.Keys.ToDictionary(k => k, again.GetInt));
    }

    [Fact]
    public void Deleting_the_album_waits_for_the_yes_then_every_photo_goes_from_the_disk_and_the_album_shows_empty()
    {
        using var folder = new TempFolder();
        var c = new GrownUpsCorner();
        // The album is pointed at the temporary folder before its store is fetched, so the photos
        // added below land there and can be counted as files.
        PhotoAlbum.UseFolder(c.Runtime, folder.Path);
        var store = PhotoAlbum.Of(c.Runtime).Store;
        for (int i = 0; i < 3; i++) store.Add(Album.PhotoStoreTests.Cake(i));
        // The directory is listed anew on each call, so the counts before and after a press are
        // those of the disk and not of the store's own list.
        string[] Files() => Directory.GetFiles(Path.Combine(folder.Path, PhotoStore.FolderName));
        Assert.Equal(3, Files().Length);
        c.Open();

        c.Tap(Card + "Album/Delete");
        Assert.True(c.Menu.albumConfirm!.ActiveSelf);
        Assert.Equal(3, store.Count);
        // "No" must leave both sides alone: the store still counts 3 and the three files are still
        // there.
        c.Tap(Card + "AlbumConfirm/Panel/No");
        Assert.False(c.Menu.albumConfirm.ActiveSelf);
        Assert.False(c.Menu.albumDone!.ActiveSelf);
        Assert.Equal(3, store.Count);
        Assert.Equal(3, Files().Length);

        c.Tap(Card + "Album/Delete");
        c.Tap(Card + "AlbumConfirm/Panel/Yes");

        Assert.False(c.Menu.albumConfirm.ActiveSelf);
        Assert.True(c.Menu.albumDone.ActiveSelf);
        Assert.Equal(0, store.Count);
        Assert.Empty(Files());
        Assert.Contains("Grown-ups: 3 photos were deleted", c.Host.Log.Lines);
        // The corner has two questions, each with its own done line. Deleting photos must not
        // announce that the treats were locked.
        Assert.False(c.Menu.resetDone!.ActiveSelf);
        Assert.True(c.Menu.IsOpen);

        // The album, opened after, is the empty board; so is the album read again from the disk.
        c.Runtime.LoadSceneNow(AlbumScript.SceneName);
        c.Host.Step();
        var album = c.Runtime.Objects.FindFirst<AlbumScript>()!;
        Assert.True(album.emptyPicture!.ActiveSelf);
        Assert.All(album.slots, s => Assert.False(s.ActiveSelf));
        // A new store over the same folder has to count 0 as well, so nothing left on the disk
        // brings a photo back at the next start.
        Assert.Equal(0, new PhotoStore(folder.Path, new RecordingLog()).Count);
    }

    [Fact]
    public void The_consent_answer_changes_from_the_corner_and_personalised_ads_pass_the_gate_again()
    {
        // A stored ConsentSet of 1 is a yes and 0 is a no; the marks on the card must follow the
        // stored value.
        var c = new GrownUpsCorner(MenuHost.SeenNotice(("ConsentSet", 1))).Open();
        Assert.True(c.Menu.consentYesMark!.ActiveSelf);
        Assert.False(c.Menu.consentNoMark!.ActiveSelf);

        // A no is stored at once, without the gate. The yes below raises the gate and the key
        // stays 0 until the right answer, so a child's tap cannot turn personalised ads on.
        c.Tap(Card + "Consent/No");
        Assert.Equal(0, c.Stored("ConsentSet"));
        Assert.True(c.Menu.consentNoMark.ActiveSelf);
        Assert.False(c.Menu.consentYesMark.ActiveSelf);

        c.Tap(Card + "Consent/Yes");
        Assert.True(c.Gate.IsAsking);
        Assert.Equal(0, c.Stored("ConsentSet"));
        c.TapGateAnswer(right: true);
        Assert.Equal(1, c.Stored("ConsentSet"));
        Assert.True(c.Menu.consentYesMark.ActiveSelf);
        Assert.True(c.Menu.IsOpen);
    }

    /// <summary>
    /// A fresh start stores no consent answer (the first-run notice stores only that it was seen): the
    /// corner says so plainly: both rings faint, neither looking chosen, and a line for the grown-up; an
    /// answer given then is ringed in full and the line goes.
    /// </summary>
    [Fact]
    public void With_no_answer_stored_neither_consent_answer_is_marked_and_both_invite_one()
    {
        // The store starts empty, unlike the default corner's use elsewhere, so the privacy notice
        // appears and has to be closed before the corner can be reached.
        var prefs = new MemoryPreferences();
        var c = new GrownUpsCorner(prefs);
        c.Host.RunFor(1.1f);
        c.Tap("Canvas/PrivacyNotice/Card/OK");
        c.Open();
        // Only the notice's own key may exist. A ConsentSet written here, even as 0, would make
        // the corner show an answer nobody gave.
        Assert.Equal(new[] { "Consent" }, Keys(prefs));
        var rings = new[] { c.Menu.consentYesMark!, c.Menu.consentNoMark! };
        // Both rings are active, so being active does not by itself mean chosen; the opacity tells
        // them apart. Below 0.5 is an invitation, and the chosen ring further down must reach 1.
        Assert.All(rings, r =>
        {
            Assert.True(r.ActiveInHierarchy, $"'{r.name}' does not invite an answer");
            Assert.True(r.RequireComponent<UIImage>().color.a < 0.5f, $"'{r.name}' looks chosen");
        });
        Assert.True(c.Menu.consentNotYet!.ActiveInHierarchy, "nothing says that no answer is stored");

        c.Tap(GrownUpsCorner.Card + "Consent/No");
        c.Host.Step();
        Assert.Equal(0, c.Stored("ConsentSet"));
        Assert.False(c.Menu.consentYesMark!.ActiveSelf);
        Assert.True(c.Menu.consentNoMark!.ActiveSelf);
        Assert.Equal(1f, c.Menu.consentNoMark.RequireComponent<UIImage>().color.a, 3);
        Assert.False(c.Menu.consentNotYet.ActiveSelf);
    }

    /// <summary>
    /// Lists the keys a store holds, in the order CopyKeysTo gives them. The caller expects a
    /// single key, so that order does not matter to it.
    /// </summary>
    private static string[] Keys(IPreferenceStore prefs)
    {
        var keys = new List<string>();
        prefs.CopyKeysTo(keys);
        return keys.ToArray();
    }

    /// <summary>
    /// Scene paths of the controls to press. Those inside a question need that question raised
    /// first, which the test works out from the path.
    /// </summary>
    public static TheoryData<string> Controls => new()
    {
        "Canvas/GrownUpsButton", Card + "Close", Card + "Music/Down", Card + "Music/Up", Card + "Effects/Down", Card + "Effects/Up",
        Card + "HouseAds/Switch", Card + "Consent/Yes", Card + "Consent/No", Card + "Unlocks/Reset", Card + "Confirm/Panel/Yes", Card + "Confirm/Panel/No",
        Card + "Album/Delete", Card + "AlbumConfirm/Panel/Yes", Card + "AlbumConfirm/Panel/No",
    };

    [Theory, MemberData(nameof(Controls))]
    public void Every_control_squashes_under_the_finger_and_clicks(string path)
    {
        var c = new GrownUpsCorner();
        if (path != "Canvas/GrownUpsButton") c.Open();
        // The slashes on both sides keep the two questions apart: "/AlbumConfirm/" does not
        // contain "/Confirm/", so each path raises only its own question.
        if (path.Contains("/Confirm/", StringComparison.Ordinal)) c.Tap(Card + "Unlocks/Reset");
        if (path.Contains("/AlbumConfirm/", StringComparison.Ordinal)) c.Tap(Card + "Album/Delete");
        // Being in the menu's controls list is checked on its own, so a button left out of the
        // list is named as such before its look is tested.
        Assert.Contains(c.Find(path), c.Menu.controls);
        var control = c.Find(path);
        var resting = control.localScale;
        // The count is taken after the taps that opened the corner or a question, so their clicks
        // are not mistaken for this control's.
        int clicks = c.Clicks;
        var at = c.Host.ScreenPointOf(control);

        // Press and release are queued apart, with frames between, so the control can be measured
        // while held. It must lose more than 5% of its height, then return to exactly its resting
        // scale with one click added.
        c.Runtime.Input.QueuePress(at);
        c.Host.Step(2);
        Assert.True(control.localScale.Y < resting.Y * 0.95f, $"'{path}' does not look pressed: {control.localScale}");
        c.Runtime.Input.QueueRelease(at);
        c.Host.Step(2);

        Assert.Equal(resting, control.localScale);
        Assert.Equal(clicks + 1, c.Clicks);
    }

    [Fact]
    public void The_close_button_leads_back_to_a_menu_that_still_plays()
    {
        var c = new GrownUpsCorner().Open();
        c.Tap(Card + "Close");
        Assert.False(c.Menu.IsOpen);
        // The play button takes presses only once the entrance is over, at about four seconds, so
        // the host runs 4.2 s before tapping it.
        c.Host.RunFor(4.2f);
        var play = c.Find("Canvas/PlayButton");
        c.Host.Tap(play);
        Assert.True(c.Host.RunUntilScene(1));
    }

    [Fact]
    public void The_back_key_leaves_the_corner_for_the_menu_s_own_question()
    {
        var c = new GrownUpsCorner().Open();
        // A single back press does two things: it closes the corner and raises the menu's exit
        // question.
        c.Runtime.Input.QueueBack();
        c.Host.Step();
        Assert.False(c.Menu.IsOpen);
        Assert.True(c.Find("Canvas/ExitPopUp/Panel").ActiveSelf);
    }

    [Fact]
    public void While_the_corner_is_open_nothing_of_the_menu_under_it_takes_a_press()
    {
        var c = new GrownUpsCorner();
        // The entrance is finished first, so the play button would take a press if nothing covered
        // it. Tapped earlier it would be idle anyway and the test would prove nothing.
        c.Host.RunFor(4.2f);
        c.Open();
        c.Host.Tap(c.Find("Canvas/PlayButton"));
        // Two seconds leave time for a scene change to show itself if the tap got through.
        c.Host.RunFor(2f);
        Assert.Equal(Game.Core.SceneCatalog.NameOf(0), c.Host.Scene());
        Assert.True(c.Menu.IsOpen);
    }

    [Fact]
    public void The_demo_player_never_opens_the_corner()
    {
        var c = new GrownUpsCorner(new MemoryPreferences());
        var player = c.Host.Autoplay(seed: 3);
        bool opened = false;
        var play = c.Host.BeforeFrame!;
        // The player's own hook is kept and called first, or the demo would stop playing. The
        // corner is then looked at in each frame and |= holds on to any opening, however short.
        // The attached and live checks come before IsOpen because the menu may be gone once the
        // scene changes.
        c.Host.BeforeFrame = h => { play(h); opened |= c.Menu.IsAttached && c.Menu.gameObject.IsLive && c.Menu.IsOpen; };

        Assert.True(c.Host.RunUntilScene(1, 60), string.Join("\n", player.History));
        Assert.False(opened);
        Assert.DoesNotContain(player.History, s => s.Contains("grown-ups", StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_menu_with_its_corner_closed_or_open_and_a_finger_held_on_a_control_allocates_nothing_per_frame(bool open)
    {
        var c = new GrownUpsCorner();
        c.Host.RunFor(4.5f);
        if (open) c.Open();
        var control = c.Find(open ? Card + "Music/Up" : "Canvas/GrownUpsButton");
        // The press is queued without a release, so the finger stays down through the frames that
        // follow.
        if (open) c.Runtime.Input.QueuePress(c.Host.ScreenPointOf(control));
        // Thirty frames run before measuring, so work done once after opening or pressing is not
        // counted.
        c.Host.Step(30);

        var windows = Allocations.InWindows(() => c.Host.Step(60));

        // Only the quietest window has to be zero: a stray allocation in one window is forgiven,
        // while one made in each frame shows in all of them.
        Allocations.AssertQuietestIsZero(windows, $"the menu, its corner {(open ? "open" : "closed")}, 60 frames");
    }

    /// <summary>
    /// Each row edits the menu scene's JSON in one place and gives the words the refusal must
    /// contain. The last row removes entry 0 of the controls list, so it relies on the open button
    /// being listed first.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> SpoiltCorners => new()
    {
        { "no click", s => Fields(s).Remove(nameof(GrownUpsMenu.clickSound)), nameof(GrownUpsMenu.clickSound) },
        { "no confirmation for the reset", s => Fields(s).Remove(nameof(GrownUpsMenu.resetConfirm)), nameof(GrownUpsMenu.resetConfirm) },
        { "no confirmation for deleting the album", s => Fields(s).Remove(nameof(GrownUpsMenu.albumConfirm)), nameof(GrownUpsMenu.albumConfirm) },
        { "a control that is no button", s => Fields(s)["controls"]!.AsArray().Add("Canvas/Title"), "expected a button" },
        { "the open button without its pressed look", s => Fields(s)["controls"]!.AsArray().RemoveAt(0), "pressed look" },
    };

    /// <summary>
    /// Gives the corner script's fields within the scene, so that removing or adding an entry
    /// changes the scene itself.
    /// </summary>
    private static JsonObject Fields(JsonObject scene) => Kit.SpoiltScene.ScriptFields(scene, "GrownUpsMenu");

    [Theory, MemberData(nameof(SpoiltCorners))]
    public void A_menu_whose_corner_is_wired_wrong_is_refused_by_name(string what, Action<JsonObject> spoil, string expected)
    {
        // The name only labels the row in the test report; the assertion does not use it.
        _ = what;
        Kit.SpoiltScene.AssertRefusedOnce(0, spoil, expected, nameof(GrownUpsMenu));
    }
}
