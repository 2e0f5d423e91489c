/*
 * Runs the shipped album scene in a headless host, from the board of photos and the large view to
 * deleting, saving and the way to and from the menu. Open fills the photo store and then loads the
 * scene, so the board finds its photos on arrival; Menu boots the game at the menu instead. Most
 * tests tap real screen points, step a frame or more, and compare the album script's state with
 * the store. Photos are told apart by their dates, one minute apart in the order they were added.
 */
using System.Numerics;
using SprinkleStreet.Game;
using SprinkleStreet.Game.Album;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Core.Gate;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Album;

/// <summary>The shipped album screen over an album filled beforehand.</summary>
public class AlbumScreenTests
{
    /// <summary>
    /// The photos go in before the callback runs, and the callback before the scene loads. A test
    /// that sets a folder therefore passes 0 photos and adds its own inside the callback, after
    /// UseFolder.
    /// </summary>
    private static HeadlessHost Open(int photos, Action<Runtime>? before = null)
    {
        var host = GameHost.Create();
        var store = PhotoAlbum.Of(host.Runtime).Store;
        // The remainders vary the cakes: photo 7, for example, gets mold 1, cake 1 and box 2.
        for (int i = 0; i < photos; i++) store.Add(PhotoStoreTests.Cake(i, mold: i % 2, cake: i % 6, box: i % 5));
        before?.Invoke(host.Runtime);
        host.Runtime.LoadSceneNow(AlbumScript.SceneName);
        host.Step();
        return host;
    }

    private static AlbumScript Album(HeadlessHost host) => host.Runtime.Objects.FindFirst<AlbumScript>()!;

    /// <summary>
    /// Turns the object's canvas position into a screen point and clicks there, so the tap takes
    /// the same way as a finger and whatever lies on top receives it.
    /// </summary>
    private static void Tap(HeadlessHost host, SceneObject canvasObject) =>
        host.ClickScreen(Canvas.CanvasToScreen(host.Runtime.Screen, new Vector2(canvasObject.position.X, canvasObject.position.Y)));

    private static void TapRightAnswer(HeadlessHost host)
    {
        GatePad.AnswerRight(host);
    }

    /// <summary>The dates of the photos on the page, as minutes after the first one, slot by slot (-1 for an empty slot).</summary>
    private static int[] Page(AlbumScript album) => album.slots.Select(s =>
    {
        // An inactive slot counts as empty whatever it last showed.
        if (!s.ActiveSelf) return -1;
        // The slot shows the photo of its place in the album; the store knows which that is.
        int i = album.slots.IndexOf(s) + album.page * album.PageSize;
        // The minutes since Cake(0) are the photo's number. With 7 photos, slot 0 of page 1 is
        // album place 0 + 1 * 6 = 6, the oldest, so the result is 0.
        return (int)(PhotoAlbum.Current.Store.At(i)!.Description.date - PhotoStoreTests.Cake(0).date).TotalMinutes;
    }).ToArray();

    /// <summary>
    /// An empty album still has one page. Six photos just fill a page, and the seventh starts a
    /// second one that holds only photo 0, the oldest.
    /// </summary>
    public static TheoryData<int, int, int[], int[]> Pages => new()
    {
        // photos, pages, the first page's photos and the last page's (minutes after the first photo, newest first)
        { 0, 1, new[] { -1, -1, -1, -1, -1, -1 }, new[] { -1, -1, -1, -1, -1, -1 } },
        { 1, 1, new[] { 0, -1, -1, -1, -1, -1 }, new[] { 0, -1, -1, -1, -1, -1 } },
        { 6, 1, new[] { 5, 4, 3, 2, 1, 0 }, new[] { 5, 4, 3, 2, 1, 0 } },
        { 7, 2, new[] { 6, 5, 4, 3, 2, 1 }, new[] { 0, -1, -1, -1, -1, -1 } },
        { 60, 10, new[] { 59, 58, 57, 56, 55, 54 }, new[] { 5, 4, 3, 2, 1, 0 } },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void The_board_shows_the_newest_first_and_the_arrows_leaf_to_the_ends_and_no_further(int photos, int pages, int[] first, int[] last)
    {
        var host = Open(photos);
        var album = Album(host);

        Assert.Equal(pages, album.PageCount);
        Assert.Equal(first, Page(album));
        Assert.False(album.previousButton!.ActiveSelf);
        Assert.Equal(pages > 1, album.nextButton!.ActiveSelf);
        Assert.Equal(photos == 0, album.emptyPicture!.ActiveSelf);
        Assert.Equal(photos > 0, album.deleteAllButton!.ActiveSelf);
        Assert.Equal(album.slots.Select(s => s.ActiveSelf), album.slotButtons.Select(b => b.ActiveSelf));
        Assert.Equal(album.slots.Select(s => s.ActiveSelf), album.pins.Select(b => b.ActiveSelf));

        // The sizes are taken while the first page stands still and compared half a second after
        // the last tap, so a pop-in that ends too large or too small shows up.
        var sizes = album.slots.Select(s => s.localScale).ToArray();
        // One tap fewer than there are pages: 60 photos make 10 pages, and nine taps lead from
        // page 0 to page 9. With one page the loop does not run at all.
        for (int p = 1; p < pages; p++) { Tap(host, album.nextButton); host.Step(); }
        Assert.Equal(pages - 1, album.page);
        host.RunFor(0.5f);
        Assert.Equal(sizes, album.slots.Select(s => s.localScale)); // the new page pops in at the board's size
        Assert.Equal(last, Page(album));
        Assert.Equal(album.slots.Select(s => s.ActiveSelf), album.pins.Select(b => b.ActiveSelf));
        Assert.False(album.nextButton.ActiveSelf);
        Assert.Equal(pages > 1, album.previousButton.ActiveSelf);

        album.NextPage(); // past the end: nothing
        Assert.Equal(pages - 1, album.page);
        // The same number of taps back must end on page 0 with the photos it had at first, so
        // leafing loses or shifts nothing.
        for (int p = 1; p < pages; p++) { Tap(host, album.previousButton); host.Step(); }
        Assert.Equal(0, album.page);
        Assert.Equal(first, Page(album));
    }

    [Fact]
    public void A_tap_on_a_photo_shows_it_large_with_a_happy_bounce_and_the_tick_goes_back_to_the_board()
    {
        var host = Open(8);
        var album = Album(host);
        Tap(host, album.nextButton!);
        host.Step();

        Tap(host, album.slotButtons[1]);
        host.Step();

        // The opened index counts through the whole album, not the page: slot 1 on page 1 is 1 + 6
        // = 7, the last of the eight.
        Assert.Equal(7, album.opened);
        Assert.Same(PhotoAlbum.Current.Store.At(7), album.OpenedPhoto);
        Assert.True(album.large!.ActiveSelf && album.largeShade!.ActiveSelf && album.largePanel!.ActiveSelf);
        Assert.False(album.board!.ActiveSelf);
        // Checked one frame after the tap, while the photo is still growing; the wait below runs
        // just past OpenSeconds, when the bounce has taken over.
        Assert.True(album.large.localScale.X < 1f, "it grows into view");
        host.RunFor(AlbumScript.OpenSeconds + 0.05f);
        Assert.Equal(AlbumScript.BounceState, album.large.RequireComponent<Animator>().CurrentState);
        // The large photo is the cake of that photo: its sponge in the cake type's colour.
        var sponge = album.large.FindByPath("Cake/Sponge")!.RequireComponent<SpriteRenderer>();
        // The expected sponge and colour come from the stored description, so the large view is
        // held to the photo that was tapped and not to a fixed cake.
        var d = album.OpenedPhoto!.Description;
        Assert.Equal(d.mold == 1 ? CakeView.CircleSponge : CakeView.SquareSponge, sponge.sprite);
        Assert.Equal(CakeTypes.BatterColor(d.cake), sponge.color);

        Tap(host, album.largePanel.FindChild("Close")!);
        host.Step();
        // -1 stands for no photo open.
        Assert.Equal(-1, album.opened);
        Assert.False(album.large.ActiveSelf);
        Assert.True(album.board.ActiveSelf);
    }

    /// <summary>
    /// The three ways out of the gate, shared by both deleting tests. The last one waits a second
    /// beyond the gate's own limit, so it follows that limit if it changes.
    /// </summary>
    public static TheoryData<string, Action<HeadlessHost>, bool> Answers => new()
    {
        { "the right answer", TapRightAnswer, true },
        { "cancel", h => h.ClickScreen(h.ScreenPointOf(ParentalGate.Of(h.Runtime).CancelButton.gameObject)), false },
        { "no answer in time", h => h.RunFor(ParentalGate.AnswerSeconds + 1), false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Deleting_a_photo_is_for_a_grown_up_past_the_gate(string answer, Action<HeadlessHost> answerGate, bool deleted)
    {
        var host = Open(3);
        var album = Album(host);
        var store = PhotoAlbum.Current.Store;
        // Kept from before the deletion, because place 1 belongs to another photo once this one is
        // gone.
        var middle = store.At(1)!;
        Tap(host, album.slotButtons[1]);
        host.Step();

        Tap(host, album.largePanel!.FindChild("Delete")!);
        host.Step();
        Assert.True(ParentalGate.Of(host.Runtime).IsAsking);
        // Nothing may be deleted while the question is still open; the tap on the bin only asks.
        Assert.Equal(3, store.Count);

        answerGate(host);
        host.Step();

        Assert.False(ParentalGate.Of(host.Runtime).IsAsking, answer);
        Assert.Equal(deleted ? 2 : 3, store.Count);
        Assert.Equal(!deleted, store.Photos.Contains(middle));
        // A deletion closes the large view and returns to the board, while a refusal leaves the
        // same photo open at place 1.
        Assert.Equal(deleted ? -1 : 1, album.opened);
        Assert.Equal(deleted, album.board!.ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(Answers))]
    public void Emptying_the_album_is_for_a_grown_up_past_the_gate(string answer, Action<HeadlessHost> answerGate, bool deleted)
    {
        var host = Open(8);
        var album = Album(host);
        // Starts from the second page, so that emptying the album must also bring the page back to
        // 0, and a refusal must leave it at 1.
        Tap(host, album.nextButton!);
        host.Step();

        Tap(host, album.deleteAllButton!);
        host.Step();
        Assert.True(ParentalGate.Of(host.Runtime).IsAsking);
        answerGate(host);
        host.Step();

        Assert.Equal(deleted ? 0 : 8, PhotoAlbum.Current.Store.Count);
        Assert.Equal(deleted, album.emptyPicture!.ActiveSelf);
        Assert.Equal(deleted ? 0 : 1, album.page);
        // Holds for either outcome: after a refusal this is the last of two pages, after a
        // deletion the only one.
        Assert.False(album.nextButton!.ActiveSelf);
        // The parameter only names the case in the test's results.
        _ = answer;
    }

    [Fact]
    public void The_grown_ups_corner_can_empty_the_album_and_an_open_board_follows()
    {
        var host = Open(4);
        var album = Album(host);

        // Called directly, without a tap or a gate. The result is the number of photos deleted,
        // and one frame later the open board must show the change by itself.
        Assert.Equal(4, PhotoAlbum.DeleteAll());
        host.Step();

        Assert.All(album.slots, s => Assert.False(s.ActiveSelf));
        Assert.True(album.emptyPicture!.ActiveSelf);
    }

    [Fact]
    public void The_picture_button_opens_the_album_and_home_goes_back_to_the_menu()
    {
        var host = Menu();
        var button = host.Runtime.Objects.Find("AlbumButton")!;

        Tap(host, button);
        host.Step();
        Assert.True(button.localScale.X < 1f, "the button squashes as it is pressed");
        Assert.True(host.RunUntilScene(AlbumScript.SceneName, 5));

        // Looked up only after the scene change, since the button belongs to the album's scene.
        var home = host.Runtime.Objects.Find("Home")!;
        Tap(host, home);
        Assert.True(host.RunUntilScene(SceneCatalog.NameOf(0), 5));
    }

    [Fact]
    public void A_button_squashes_while_a_finger_is_on_it_and_springs_back_when_it_lifts()
    {
        var host = Open(8);
        var next = Album(host).nextButton!;
        var rest = next.localScale;
        var at = Canvas.CanvasToScreen(host.Runtime.Screen, new Vector2(next.position.X, next.position.Y));

        // Press and release go into separate frames, so that the held state can be seen between
        // them.
        host.Runtime.Input.QueuePress(at);
        host.Step();
        Assert.True(next.localScale.Y < rest.Y, "squashed while held");
        host.Runtime.Input.QueueRelease(at);
        host.Step();

        Assert.Equal(rest, next.localScale);
        // The release also counts as the tap: eight photos fill two pages, so the arrow leads from
        // page 0 to page 1.
        Assert.Equal(1, Album(host).page);
    }

    [Fact]
    public void The_back_key_closes_the_large_photo_then_goes_back_to_the_menu()
    {
        var host = Open(2);
        var album = Album(host);
        album.OpenPhoto(0);
        host.Step();

        // The first press must only close the photo, so the scene is checked before the second
        // press, which then leaves the album.
        host.Runtime.Input.QueueBack();
        host.Step();
        Assert.Equal(-1, album.opened);
        Assert.Equal(AlbumScript.SceneName, host.Scene());

        host.Runtime.Input.QueueBack();
        Assert.True(host.RunUntilScene(SceneCatalog.NameOf(0), 5));
    }

    /// <summary>
    /// Starts the game at scene 0. The preferences are handed over at creation, so they are in
    /// place before anything in the menu runs.
    /// </summary>
    private static HeadlessHost Menu()
    {
        var host = GameHost.Create(prefs: new MemoryPreferences(new[] { KeyValuePair.Create("Consent", 1), KeyValuePair.Create("IsWeRated", 1) }));
        GameSetup.Boot(host.Runtime, 0);
        host.Step();
        return host;
    }

    /// <summary>
    /// Both buttons are tapped in neighbouring frames, before the first choice has changed the
    /// scene. Play leads to the loading scene, so that is the name expected when it is pressed
    /// first.
    /// </summary>
    public static TheoryData<string, Action<HeadlessHost, SceneObject, SceneObject>, string> MenuChoices => new()
    {
        // what happens, then where the menu goes
        { "play, then the album at once", (h, play, album) => { Tap(h, play); h.Step(); Tap(h, album); h.Step(); }, SceneCatalog.LoadingSceneName },
        { "the album, then play at once", (h, play, album) => { Tap(h, album); h.Step(); Tap(h, play); h.Step(); }, AlbumScript.SceneName },
    };

    [Theory]
    [MemberData(nameof(MenuChoices))]
    public void The_menu_makes_one_choice_the_album_or_play_whichever_is_pressed_first(string what, Action<HeadlessHost, SceneObject, SceneObject> press, string goesTo)
    {
        var host = Menu();
        var play = host.Runtime.Objects.Find("PlayButton")!;
        // The play button does not respond until it has faded in; tapping sooner would leave only
        // the album's tap to count.
        Assert.True(host.RunUntil(() => play.RequireComponent<UIButton>().interactable, 8), "the play button fades in");
        var visited = new List<string>();
        // Subscribed once the menu is up, so the list holds only the scenes that the two taps lead
        // to.
        host.Runtime.SceneLoaded += visited.Add;

        press(host, play, host.Runtime.Objects.Find("AlbumButton")!);
        // Long enough for a second scene change to follow the first, which the check for a single
        // visit would then catch.
        host.RunFor(3);

        Assert.Equal(goesTo, visited.FirstOrDefault());
        Assert.Single(visited);
        _ = what;
    }

    [Fact]
    public void The_picture_button_waits_while_a_popup_stops_the_menu()
    {
        var host = Menu();
        var button = host.Runtime.Objects.Find("AlbumButton")!;
        // A stopped clock stands for the popup here. The two seconds after the tap would be enough
        // to reveal a scene change that should not happen.
        host.Runtime.Clock.timeScale = 0f;

        Tap(host, button);
        host.RunFor(2);

        Assert.Equal(SceneCatalog.NameOf(0), host.Scene());
        host.Runtime.Clock.timeScale = 1f;
        Tap(host, button);
        Assert.True(host.RunUntilScene(AlbumScript.SceneName, 5));
    }

    [Fact]
    public void The_window_saves_the_large_photo_as_a_picture_named_from_its_date_in_the_photos_folder()
    {
        // A new name for each run keeps the saved files of tests running side by side, or of
        // earlier runs, apart.
        string data = Path.Combine(Path.GetTempPath(), "sprinkle-album-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The folder is set before the photo is added, and exporting is allowed before the
            // scene loads, so the save button is already there when the board appears.
            var host = Open(0, r =>
            {
                PhotoAlbum.UseFolder(r, data);
                PhotoAlbum.Of(r).Store.Add(PhotoStoreTests.Cake(3));
                PhotoAlbum.Of(r).CanExport = true;
            });
            var album = Album(host);
            Assert.True(album.exportButton!.ActiveSelf);
            Tap(host, album.slotButtons[0]);
            host.RunFor(AlbumScript.OpenSeconds + 1.2f); // grown in and bounced

            // Measured while the photo rests at its full size, because saving sets it moving; the
            // picture asked for must still be centred here.
            var centre = host.WorldToScreen(album.large!.position);
            Assert.Equal("Tap " + album.exportButton.name, WhatNowAnswer.Of(host.Runtime)[0]);
            Tap(host, album.exportButton);
            host.Step();
            // Saved: the hand and the keys go on to the keep tick, not to save again.
            var answer = WhatNowAnswer.Of(host.Runtime);
            Assert.NotEqual("Tap " + album.exportButton.name, answer[0]);
            Assert.Contains("Tap " + album.exportButton.name, answer);

            Assert.True(PhotoAlbum.Of(host.Runtime).TakeExportRequest(out var request));
            // Cake(3) lies three minutes after the first photo, which gives the 100300 at the end
            // of the name.
            Assert.Equal(Path.Combine(data, PhotoAlbum.PhotosFolderName, "cake-20261224-100300.png"), request.FilePath);
            // The polaroid to draw again, and where it stands on the screen: its card, 461 by 538 pixels at
            // full size, is shown a quarter larger, well over 60 % of the window's height.
            Assert.Same(album.large, request.Polaroid);
            // The card is expected at 461 * 1.25 = 576.25 by 538 * 1.25 = 672.5 pixels.
            Assert.Equal(461 * 1.25f, request.Screen.width, 1);
            Assert.Equal(538 * 1.25f, request.Screen.height, 1);
            Assert.True(request.Screen.height >= 0.6f * host.Runtime.Screen.height, $"the photo is {request.Screen.height} of {host.Runtime.Screen.height} pixels high");
            Assert.Equal(centre.X, request.Screen.x + request.Screen.width / 2, 1);
            Assert.Equal(centre.Y, request.Screen.y + request.Screen.height / 2, 1);
            // A request is handed out once: taking it empties the place, so one tap cannot save
            // two files.
            Assert.False(PhotoAlbum.Of(host.Runtime).TakeExportRequest(out _));
        }
        finally
        {
            // A folder that cannot be deleted is left behind, since an exception thrown here would
            // hide the test's own failure.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Saving is seen: a flash, the photo flying into the folder picture (which shows and hops), and the
    /// photo back in its place, whole, a moment later; the folder goes with the large view.
    /// </summary>
    [Fact]
    public void Saving_flashes_and_flies_the_photo_into_the_folder_then_puts_it_back()
    {
        string data = Path.Combine(Path.GetTempPath(), "sprinkle-album-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = Open(0, r =>
            {
                PhotoAlbum.UseFolder(r, data);
                PhotoAlbum.Of(r).Store.Add(PhotoStoreTests.Cake(3));
                PhotoAlbum.Of(r).CanExport = true;
            });
            var album = Album(host);
            Tap(host, album.slotButtons[0]);
            host.RunFor(AlbumScript.OpenSeconds + 1.2f);
            var l = album.large!;
            var home = l.position;
            // The folder belongs to the interface and the photo to the world, so the folder's
            // place is converted to world units before the distance between them is measured.
            var folder = host.Runtime.MainCamera!.CanvasToWorldPoint(new Vector2(album.saveFolder!.position.X, album.saveFolder.position.Y));
            Assert.False(album.saveFolder.ActiveSelf);

            Tap(host, album.exportButton!);
            host.Step();
            // Seen one frame after the tap, because the flash has almost faded by the end of the
            // flight, as is checked further down.
            Assert.True(album.saveFlash!.ActiveSelf && album.saveFlash.GetComponent<UIImage>()!.color.a > 0.5f, "no flash");
            Assert.True(album.saveFolder.ActiveSelf, "no folder to fly into");

            float nearest = float.MaxValue, smallest = 1f;
            // The condition never comes true, so this runs for the full time and uses the call in
            // each frame to note how near and how small the photo gets.
            host.RunUntil(() =>
            {
                nearest = MathF.Min(nearest, Vector2.Distance(new(l.position.X, l.position.Y), new(folder.X, folder.Y)));
                smallest = MathF.Min(smallest, l.localScale.X);
                return false;
            }, AlbumScript.FlySeconds + 0.05f);
            // Its last frame before it lands is a quickening step from the folder (it is 7 units high at home).
            Assert.True(nearest < 0.6f, $"the photo came only {nearest} near the folder");
            Assert.True(smallest <= AlbumScript.InFolderScale + 0.01f, $"the photo shrank only to {smallest}");
            Assert.True(album.saveFlash.GetComponent<UIImage>()!.color.a < 0.05f, "the flash did not fade");

            // Leaves time for the photo to grow back; after that its position and size must be
            // exactly those of before, not merely close.
            host.RunFor(AlbumScript.OpenSeconds + 0.2f);
            Assert.Equal(home, l.position);
            Assert.Equal(Vector3.One, l.localScale);
            Assert.NotNull(album.OpenedPhoto);

            Tap(host, album.largePanel!.FindChild("Close")!);
            host.Step();
            Assert.False(album.saveFolder.ActiveSelf || album.saveFlash.ActiveSelf);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// "..." stands for whatever lies between the first and last entries. A row without it must
    /// match the whole answer.
    /// </summary>
    public static TheoryData<string, int, bool, string[]> FirstAndLast => new()
    {
        // what shows, photos, the window can save, then the answer: its first things, in order, and its last two
        { "the board", 8, false, new[] { "Tap Photo1", "Tap Photo2", "...", "Tap Home", "Tap DeleteAll" } },
        { "an empty board", 0, false, new[] { "Tap Home" } },
        { "a photo large, in the window", 3, true, new[] { "Tap Save", "Tap Close", "Tap Delete" } },
        { "a photo large, without a window", 3, false, new[] { "Tap Close", "Tap Delete" } },
    };

    /// <summary>
    /// The hand and the keys' ring start on the first thing of the answer: the newest photo on the board,
    /// the save (or the keep) on a photo shown large; the way home and the bins come last.
    /// </summary>
    [Theory, MemberData(nameof(FirstAndLast))]
    public void The_album_answers_with_the_newest_photo_or_the_save_first_and_home_and_the_bins_last(string what, int photos, bool window, string[] expected)
    {
        string data = Path.Combine(Path.GetTempPath(), "sprinkle-album-" + Guid.NewGuid().ToString("N"));
        try { AnswerFirstAndLast(what, photos, window ? data : null, expected); }
        finally
        {
            // Without a window the folder is never used, so it may not exist.
            try { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static void AnswerFirstAndLast(string what, int photos, string? windowData, string[] expected)
    {
        var host = Open(0, r =>
        {
            IdleHint.Install(r);
            if (windowData != null)
            {
                PhotoAlbum.UseFolder(r, windowData);
                PhotoAlbum.Of(r).CanExport = true;
            }
            // Added after the folder is chosen, so that the photos go into the album the scene
            // will show.
            for (int i = 0; i < photos; i++) PhotoAlbum.Of(r).Store.Add(PhotoStoreTests.Cake(i));
        });
        var album = Album(host);
        // The row's name also decides what is done: a row meant for the large view must begin with
        // these words, or the board is tested instead.
        if (what.StartsWith("a photo large", StringComparison.Ordinal))
        {
            Tap(host, album.slotButtons[0]);
            host.RunFor(AlbumScript.OpenSeconds + 0.1f);
        }
        var answer = WhatNowAnswer.Of(host.Runtime);
        int dots = Array.IndexOf(expected, "...");
        if (dots < 0) Assert.Equal(expected, answer);
        else
        {
            // For the board's five entries the dots are at index 2, so the first two are compared
            // here and the last 5 - 2 - 1 = 2 below.
            Assert.Equal(expected[..dots], answer[..dots]);
            Assert.Equal(expected[(dots + 1)..], answer[^(expected.Length - dots - 1)..]);
        }
        // Waits just past the idle time for the hand to appear. If it points at nothing, the text
        // below is only "Tap " and the comparison fails.
        host.RunFor(IdleHint.IdleSeconds + 0.2f);
        Assert.Equal(expected[0], "Tap " + IdleHint.Of(host.Runtime)!.Shown?.Thing.name);
    }

    /// <summary>
    /// Every doll, standing as high as a finished cake puts it, stays inside the polaroid's picture on the
    /// board and shown large (and so in the saved picture): its ears do not poke onto the white card.
    /// </summary>
    [Theory]
    [InlineData("decoration/doll_bunny")]
    [InlineData("decoration/doll_bear")]
    [InlineData("decoration/doll_princess")]
    [InlineData("decoration/doll_machine")]
    public void A_doll_stays_inside_the_picture_of_its_polaroid(string doll)
    {
        // The picture's top edge, in the polaroid's own units: 29 of its 538 pixels from the top, at 96 a unit.
        const float pictureTop = (538 / 2f - 29) / 96f;
        // Changes only the doll of an ordinary cake photo and sets it 1.9 units up.
        var host = Open(0, r => PhotoAlbum.Of(r).Store.Add(PhotoStoreTests.Cake(0) with { doll = new PhotoPart("Doll", doll, 0, 1.9f) }));
        var album = Album(host);
        Tap(host, album.slotButtons[0]);
        host.RunFor(AlbumScript.OpenSeconds + 1.5f);
        foreach (var polaroid in new[] { album.slots[0], album.large! })
        {
            var d = polaroid.FindByPath("Cake/Doll")!;
            var size = host.Runtime.Content.GetSprite(doll)!.Value.size;
            // Adds half the doll's drawn height to its height above the polaroid's middle, then
            // divides by the polaroid's scale, so the small and the large one share one limit:
            // (269 - 29) / 96 = 2.5. At a scale of 0.5, a centre 0.9 up with a half height of 0.3
            // gives 1.2 / 0.5 = 2.4, which fits.
            float top = (d.position.Y - polaroid.position.Y + size.Y / 2 * d.lossyScale.Y) / polaroid.lossyScale.Y;
            Assert.True(top < pictureTop, $"'{polaroid.name}': {doll} reaches {top:0.00}, over the picture's top at {pictureTop:0.00}");
        }
    }

    [Fact]
    public void Without_a_window_there_is_no_save_button()
    {
        // Open leaves CanExport untouched, so this is the album as it is when no window has said
        // that it can save.
        var host = Open(1);
        Assert.False(Album(host).exportButton!.ActiveSelf);
    }

    [Fact]
    public void Leafing_and_looking_at_photos_allocate_nothing()
    {
        var host = Open(20);
        var album = Album(host);
        // The page turned forward is turned back at the end, so that repeated runs do the same
        // work.
        void Browse()
        {
            album.NextPage();
            host.Step(20);
            album.OpenPhoto(2);
            host.Step(60);
            album.CloseLarge();
            album.PreviousPage();
            host.Step(20);
        }
        // A first run outside the measurement takes the one-time allocations, such as those of
        // code run for the first time.
        Browse();

        // Judged by the quietest window, so that a stray allocation elsewhere in the process
        // during one window does not fail the test, while one made on every run still does.
        Allocations.AssertQuietestIsZero(Allocations.InWindows(Browse), "leafing and opening photos");
    }
}
