/*
 * Checks that finishing the last choice photographs the cake, stores its description in the album
 * and only then lowers the lid and ends the stage. The first tests drive one room: Choose closes
 * the box and picks a design and a ribbon, and the stage takes over from the second done button.
 * Another compares the photo's colours with the room's art files. The last runs the built program
 * as a separate process, twice over one data folder, and reads the photo files it leaves there.
 */
using System.Diagnostics;
using System.Numerics;
using SprinkleStreet.Game.Album;
using SprinkleStreet.Game.Stages.Packing;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;
using SprinkleStreet.Tests.Menus;

namespace SprinkleStreet.Tests.Stages;

/// <summary>The packing room's end: the finished cake is photographed for the album before the lid comes down.</summary>
public class PackingPhotoTests
{
    /// <summary>A poured cream layer and a doll, as the workshop leaves them on the cake.</summary>
    private static void Decorate(SceneObject cake, int mold)
    {
        // Mold 0 takes the square cream sprite and any other value the circle one.
        string shape = mold == 0 ? "square" : "circle";
        foreach (var (part, sprite, y) in new[] { ("Cream", $"decoration/cream_{shape}_chocolate", 0.5f), (CakePhoto.DollPart, "decoration/doll_bear", 1.7f) })
        {
            // Each sprite sits on a Layer child inside a named holder. Because the holder keeps no
            // world position, the heights 0.5 and 1.7 count from the cake and move with it.
            var holder = new SceneObject(part);
            var layer = new SceneObject("Layer") { localPosition = new Vector3(0, y, 0) };
            layer.AddComponent<SpriteRenderer>().sprite = sprite;
            layer.SetParent(holder);
            holder.SetParent(cake, keepWorldPosition: false);
        }
    }

    /// <summary>The box closed, a design and a ribbon chosen, each with the done button.</summary>
    private static void Choose(PackingRoom room, int design, int ribbon)
    {
        room.CloseTheBox();
        room.Tap(PackingRoom.Items(room.FirstPanel)[design]);
        room.Tap(room.Done);
        // The second panel slides in after the first has left, so the ribbon is tapped only once
        // it is current, at rest and pressable.
        room.WaitUntil(() => room.Stage.CurrentPanel == room.SecondPanel && !room.Stage.stop && room.Pressable(PackingRoom.Items(room.SecondPanel)[ribbon]), "the ribbons offered");
        room.Tap(PackingRoom.Items(room.SecondPanel)[ribbon]);
        room.Tap(room.Done);
    }

    /// <summary>
    /// Place in the sound history of the clip's last one-shot, or -1 if it has not been played;
    /// comparing two places tells which sounded later.
    /// </summary>
    private static int LastIndexOf(PackingRoom room, string? clip) =>
        room.Audio.Events.ToList().FindLastIndex(e => e.kind == SoundEventKind.OneShot && e.clip == clip);

    [Theory]
    [InlineData(0, 2, 1)]
    [InlineData(1, 0, 2)]
    public void The_last_choice_lifts_the_lid_for_the_flash_and_the_lid_comes_down_only_once_the_photo_is_in_the_album(int mold, int design, int ribbon)
    {
        var room = PackingRoom.Open(mold);
        Decorate(room.Cake, mold);
        var camera = PhotoCapture.InScene(room.Runtime);
        Assert.NotNull(camera);
        Choose(room, design, ribbon);
        // Both heights are noted straight after the last done press, as the level the lid and
        // ribbon must return to.
        float restY = room.Lid.localPosition.Y;
        float ribbonY = room.RibbonParts.localPosition.Y;

        room.WaitUntil(() => camera.flash!.ActiveSelf, "the flash");
        // Lid and ribbon rise by the same amount, so the ribbon stays in place on the lid during
        // the flash.
        Assert.Equal(restY + PackingScript.PhotoLidLift, room.Lid.localPosition.Y, 3);
        Assert.Equal(ribbonY + PackingScript.PhotoLidLift, room.RibbonParts.localPosition.Y, 3);
        // The stage is still open during the flash, and the next button must not offer a way out
        // before the photo is stored.
        Assert.False(room.Stage.StageEnded);
        Assert.False(room.Stage.button!.ActiveSelf);

        room.WaitUntil(() => room.Stage.StageEnded, "the stage end");
        Assert.False(camera.IsTaking, "the photo was in the album before the lid came down");
        Assert.Equal(restY, room.Lid.localPosition.Y, 3);
        Assert.Equal(ribbonY, room.RibbonParts.localPosition.Y, 3);
        // The closing sound also played when the lid was first put on, so the last occurrence is
        // the one compared with the shutter.
        Assert.True(LastIndexOf(room, camera.shutterSound!.id) < LastIndexOf(room, room.Stage.lidCloseSound!.id), "the lid closed again after the click");
        Assert.Equal(PackingScript.CelebrateState, room.Box.GetComponent<Animator>()!.CurrentState);
        room.WaitUntil(() => room.Stage.button!.ActiveSelf, "the next button");

        var store = PhotoAlbum.Of(room.Runtime).Store;
        // The store is flushed before it is read, so the assertions do not depend on when its
        // writing finishes.
        store.Flush();
        var d = Assert.Single(store.Photos).Description;
        Assert.Equal((mold, design, ribbon), (d.mold, d.box, d.ribbon));
        // The doll has its own entry in the description, which leaves the cream as the single
        // layer.
        Assert.Equal("Cream", Assert.Single(d.layers).part);
        Assert.Equal("decoration/doll_bear", d.doll?.sprite);

        // The same cake rides on to the customer in delivery.
        var kept = SprinkleStreet.Game.Core.GameManager.finishedCake;
        Assert.NotNull(kept);
        // The finished cake handed on through GameManager must agree with the photo. Its layer
        // count is 1 because the doll is again held apart.
        Assert.Equal((mold, design, ribbon, 1, "decoration/doll_bear"), (kept.mold, kept.box, kept.ribbon, kept.layerCount, kept.hasDoll ? kept.doll.sprite : null));
    }

    /// <summary>
    /// Turns channels from 0 to 1 into two hex digits each and leaves alpha out: 0.5 * 255 = 127.5
    /// rounds to 128, written 80.
    /// </summary>
    private static string Hex(Color4 c) => $"#{(int)MathF.Round(c.r * 255):X2}{(int)MathF.Round(c.g * 255):X2}{(int)MathF.Round(c.b * 255):X2}";

    private static string Art(string sprite) => File.ReadAllText(Path.Combine(GameHost.Content.Root, "art", sprite + ".svg"));

    [Fact]
    public void Each_box_design_and_ribbon_is_photographed_in_a_colour_the_room_draws_it_in()
    {
        var room = PackingRoom.Open(0);
        for (int d = 0; d < 5; d++)
        {
            // One part stands for each set: the box's second part and the ribbon's first.
            string front = room.Design(d)[1]!, band = room.RibbonDesign(d)[0]!;
            // The colour is searched for as a fill attribute in the drawing's text, ignoring case.
            // Recolouring the art therefore means changing CakeView's table too, and the reverse.
            Assert.True(Art(front).Contains($"fill=\"{Hex(CakeView.BoxColours[d])}\"", StringComparison.OrdinalIgnoreCase),
                $"box design {d}: the photo's {Hex(CakeView.BoxColours[d])} is no colour of {front}");
            Assert.True(Art(band).Contains($"fill=\"{Hex(CakeView.RibbonColours[d])}\"", StringComparison.OrdinalIgnoreCase),
                $"ribbon {d}: the photo's {Hex(CakeView.RibbonColours[d])} is no colour of {band}");
        }
    }

    [Fact]
    public void A_photo_the_album_turns_down_still_closes_the_box_and_ends_the_stage()
    {
        var room = PackingRoom.Open(0);
        var store = PhotoAlbum.Of(room.Runtime).Store;
        // Every draft is taken, as when the last photos are still being written.
        while (store.RentDraft() != null) { }
        // With no draft left to rent, the photo at the end of these choices has nowhere to go.
        Choose(room, 1, 1);

        // Reaching the next button is the main point: a refused photo must not leave the stage
        // waiting for one.
        room.WaitUntil(() => room.Stage.button!.ActiveSelf, "the next button");

        Assert.False(PhotoCapture.InScene(room.Runtime)!.IsTaking);
        Assert.Equal(0, store.Count);
        Assert.False(room.Stage.photographing);
    }

    /// <summary>
    /// The program itself, headless, from the menu round the whole line and back, twice into one data
    /// folder (the square mold, then the circle): each round leaves one new photo of the cake it made.
    /// </summary>
    [Fact]
    public void Each_round_of_the_whole_line_leaves_one_new_photo_description_in_the_data_folder()
    {
        // The first folder holds the album and is shared by both rounds; the second takes the
        // program's log and cache.
        using var data = new TempFolder();
        using var folders = new TempFolder();
        string album = Path.Combine(data.Path, PhotoStore.FolderName);
        for (int mold = 0; mold < 2; mold++)
        {
            // The files already there are noted before each run, so the second round's photo can
            // be told from the first's. Before the first round the album folder does not exist
            // yet.
            var before = Directory.Exists(album) ? Directory.GetFiles(album).ToHashSet() : new HashSet<string>();
            // Starting at scene 0 and running until scene 0 makes one full lap. The seed is 5 for
            // the square round and 6 for the circle.
            var (exit, output) = RunProgram(folders.Path, "--headless", "--scene", "0", "--autoplay", "--until-scene", "0", "--verbose",
                "--data-dir", data.Path, "--mold", mold.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", (5 + mold).ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.True(exit == 0, $"round {mold + 1} ended with {exit}:\n{output}");

            var added = Directory.GetFiles(album).Where(f => !before.Contains(f)).ToList();
            var file = Assert.Single(added);
            var d = PhotoDescription.Parse(File.ReadAllBytes(file));
            // The mold given on the command line has to come back in the description, which ties
            // the new file to this round's cake.
            Assert.Equal(mold, d.mold);
            Assert.NotEmpty(d.layers);
            Assert.NotNull(d.doll);
            Assert.InRange(d.box, 0, 4);
            Assert.InRange(d.ribbon, 0, 4);
        }
    }

    /// <summary>
    /// The program as its own build leaves it (with its native drawing libraries beside it), built in the
    /// same configuration as these tests.
    /// </summary>
    private static string ProgramPath()
    {
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // The test folder's last two names are the configuration and the framework, as in
        // bin/Debug/<framework>, and the program's output path is put together from the same two.
        string framework = bin.Name, configuration = bin.Parent!.Name;
        var root = bin;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "SprinkleStreet.slnx"))) root = root.Parent;
        // The climb stops at the folder holding the solution file, or at null once the top of the
        // drive is passed.
        Assert.True(root != null, "the checkout's root was not found above the test folder");
        var output = new DirectoryInfo(Path.Combine(root.FullName, "src", "Desktop", "bin", configuration, framework));
        // Subfolders are searched as well, so the program is found even when its build adds a
        // level below the framework folder; the first match is used.
        var found = output.Exists ? output.GetFiles("sprinkle-street.dll", SearchOption.AllDirectories) : [];
        Assert.True(found.Length > 0, $"no built program under {output.FullName}: build the solution first");
        return found[0].FullName;
    }

    /// <summary>
    /// Returns the exit code with standard output followed by standard error, or -1 and a message
    /// when time runs out, so the caller has one result to assert on.
    /// </summary>
    private static (int exit, string output) RunProgram(string folders, params string[] args)
    {
        // Redirected streams and changed environment variables both require that the shell is not
        // used to start the process.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(ProgramPath());
        // Arguments go in one by one, so a path with spaces needs no quoting.
        foreach (var a in args) start.ArgumentList.Add(a);
        start.ArgumentList.Add("--content");
        start.ArgumentList.Add(GameHost.Content.Root);
        // The run's log and its sprite cache stay out of the player's own folders.
        start.Environment["XDG_STATE_HOME"] = Path.Combine(folders, "state");
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(folders, "cache");
        using var p = Process.Start(start)!;
        // Both reads start before the wait. A child that fills an unread pipe blocks on its next
        // write, and the wait would then run to its limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            // The whole process tree is ended, so that nothing started by the run goes on using
            // the temporary folders.
            p.Kill(entireProcessTree: true);
            return (-1, "the run did not end within three minutes");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
