/*
 * Runs the PhotoCapture template in a small scene written as JSON text. Take reads the look of a
 * cake, plays the flash and the flight to the album icon, and hands the photo to the album's
 * store. Open builds the host, loads the scene and returns the camera with the cake. The store
 * writes on a worker, so a test calls Flush before it reads photos or files, and IsTaking tells
 * whether a photo is still on its way.
 */
using System.Numerics;
using SprinkleStreet.Game;
using SprinkleStreet.Game.Album;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Album;

/// <summary>The camera template on a small scene with a decorated cake, as the packing stage will hold it.</summary>
public class PhotoCaptureTests
{
    // The decorated cake as the decoration stage hands it on: the sponge, a poured cream layer, a syrup
    // layer that was never poured (still see-through), sprinkles on an element that sits a little higher,
    // and the doll. It stands smaller than in the workshop, as a cake in its box does.
    private const string Fixture = """
        {
          "name": "Camera Fixture",
          "include": ["shared/services", "shared/album"],
          "objects": [
            { "name": "Main Camera", "components": [{ "type": "Camera", "size": 5 }] },
            { "template": "SoundManager" },
            {
              "name": "squareCake", "position": [1, -1], "scale": [0.8, 0.8],
              "children": [
                { "name": "Sponge", "tag": "nonDragable", "components": [{ "type": "SpriteRenderer", "sprite": "decoration/sponge_square" }] },
                { "name": "Cream", "children": [{ "name": "Layer", "position": [0, 0.55], "components": [{ "type": "SpriteRenderer", "sprite": "decoration/cream_square_chocolate" }] }] },
                { "name": "Syrup", "children": [{ "name": "Layer", "position": [0, 0.2], "components": [{ "type": "SpriteRenderer", "sprite": "decoration/syrup_square_1", "color": "#FFFFFF00" }] }] },
                { "name": "Sprinkles", "position": [0, 0.1], "children": [{ "name": "Layer", "position": [0, 0.7], "components": [{ "type": "SpriteRenderer", "sprite": "decoration/sprinkle_square_2" }] }] },
                { "name": "Doll", "children": [{ "name": "Layer", "position": [0, 1.7], "components": [{ "type": "SpriteRenderer", "sprite": "decoration/doll_princess" }] }] }
              ]
            },
            { "template": "PhotoCapture" }
          ]
        }
        """;

    /// <summary>
    /// The hook runs before the scene's objects are loaded, so a test can choose the album's folder
    /// in time. The cake type is not part of the scene: it is read from the static
    /// GameManager.cakeSelected, and the 2 set here is the cake number the tests expect in the
    /// stored photos.
    /// </summary>
    internal static (HeadlessHost host, PhotoCapture camera, SceneObject cake) Open(RecordingAudio? audio = null, Action<Runtime>? before = null)
    {
        var host = new HeadlessHost(GameSetup.Options(GameHost.Content, new RuntimeOptions { Seed = 7, RethrowScriptErrors = true, Audio = audio }));
        before?.Invoke(host.Runtime);
        var roots = GameSetup.Loader(GameHost.Content).LoadText(Fixture, "fixtures/camera.scene.json");
        host.Runtime.LoadObjects("Camera Fixture", roots);
        host.Step();
        GameManager.cakeSelected = 2;
        var camera = PhotoCapture.InScene(host.Runtime)!;
        return (host, camera, host.Runtime.Objects.Find("squareCake")!);
    }

    /// <summary>
    /// The flash object fades through the alpha of its image, so brightness is read there and not
    /// from whether it is active.
    /// </summary>
    private static float FlashAlpha(PhotoCapture c) => c.flash!.RequireComponent<UIImage>().color.a;

    /// <summary>
    /// Follows one photo from the shutter to the store. Box 3 and ribbon 1 are passed to Take, and
    /// the callback counts how often the camera reports that it is done.
    /// </summary>
    [Fact]
    public void A_photo_flashes_clicks_flies_into_the_album_icon_and_keeps_the_cake_as_the_child_sees_it()
    {
        var (host, camera, cake) = Open();
        int done = 0;

        Assert.True(camera.Take(cake, 3, 1, () => done++));

        // No frame has run yet, so the flash must be lit fully by Take itself.
        Assert.True(camera.flash!.ActiveSelf);
        Assert.Equal(1f, FlashAlpha(camera));
        host.Step();
        Assert.Contains(host.Audio!.Events, e => e.kind == SoundEventKind.OneShot && e.clip == "album/camera_click");
        Assert.True(camera.photo!.ActiveSelf);
        // The flight starts from the cake, so on the first frame the photo still stands at the
        // cake's place.
        Assert.Equal(cake.position.X, camera.photo.position.X, 3);
        Assert.True(camera.albumIcon!.ActiveSelf);

        host.RunFor(PhotoCapture.FlashSeconds + 0.05f);
        Assert.True(FlashAlpha(camera) < 0.05f, "the flash is short");

        // The photo flies to the icon and is gone into it; the icon bounces, then leaves.
        var icon = camera.IconWorldPoint();
        Assert.True(host.RunUntil(() => !camera.photo.ActiveSelf, 3));
        Assert.True(Vector2.Distance(new(icon.X, icon.Y), new(camera.photo.position.X, camera.photo.position.Y)) < 0.05f, "it landed on the icon");
        Assert.Equal(PhotoCapture.BounceState, camera.albumIcon.RequireComponent<Animator>().CurrentState);
        // Landing is not the end: the callback comes only after the icon has bounced and left.
        Assert.Equal(0, done);
        Assert.True(host.RunUntil(() => done > 0, 3));
        Assert.False(camera.albumIcon.ActiveSelf);
        Assert.False(camera.IsTaking);
        // A further second shows that the callback is not repeated.
        host.RunFor(1);
        Assert.Equal(1, done);

        var store = PhotoAlbum.Of(host.Runtime).Store;
        store.Flush();
        var d = Assert.Single(store.Photos).Description;
        // Mold 0 comes from the square cake, 2 from GameManager, and 3 and 1 from the arguments of
        // Take.
        Assert.Equal((0, 2, 3, 1), (d.mold, d.cake, d.box, d.ribbon));
        // Positions are relative to the cake and ignore its own place and its 0.8 scale. The
        // sprinkles add up their parent's 0.1 and their own 0.7 to 0.8, rounded because of float
        // sums. The syrup has alpha 0 and is left out, and the doll is kept apart from the layers.
        Assert.Equal(new[]
        {
            new PhotoPart("Cream", "decoration/cream_square_chocolate", 0, 0.55f),
            new PhotoPart("Sprinkles", "decoration/sprinkle_square_2", 0, 0.8f),
        }, d.layers.Select(l => l with { y = MathF.Round(l.y, 3) }));
        Assert.Equal(new PhotoPart("Doll", "decoration/doll_princess", 0, 1.7f), d.doll);
    }

    /// <summary>
    /// The box numbers identify the photos: 0 and 4 are kept, and 1 belongs to the call that was
    /// turned down.
    /// </summary>
    [Fact]
    public void A_second_photo_while_one_is_on_its_way_is_turned_down_and_the_next_one_is_kept()
    {
        var (host, camera, cake) = Open();

        Assert.True(camera.Take(cake, 0, 0));
        Assert.False(camera.Take(cake, 1, 1));
        Assert.True(host.RunUntil(() => !camera.IsTaking, 5));
        Assert.True(camera.Take(cake, 4, -1));
        Assert.True(host.RunUntil(() => !camera.IsTaking, 5));

        var store = PhotoAlbum.Of(host.Runtime).Store;
        store.Flush();
        // Sorted by box number, highest first, so the comparison does not depend on the order in
        // the store.
        Assert.Equal(new[] { 4, 0 }, store.Photos.Select(p => p.Description.box).Order().Reverse());
    }

    [Fact]
    public void The_frames_of_a_photo_allocate_nothing_and_the_disk_is_left_to_the_worker()
    {
        // The recorder keeps no events here, since a growing list would count as allocation in the
        // measured frames.
        var (host, camera, cake) = Open(new RecordingAudio { KeepEvents = false });
        // Created once outside Capture for the same reason: a new delegate for each photo would
        // show up in the measurement.
        Action done = () => { };
        void Capture()
        {
            camera.Take(cake, 2, 2, done);
            // The limit of 200 frames ends the loop even if the camera never finishes.
            for (int i = 0; i < 200 && camera.IsTaking; i++) host.Step();
        }
        Capture(); // warm: the first photo compiles its methods and grows the runtime's pools

        var windows = Allocations.InWindows(Capture);

        Allocations.AssertQuietestIsZero(windows, "a photo taken and flown into the album");
        PhotoAlbum.Of(host.Runtime).Store.Flush();
        // One photo from the warm-up and three from the measured windows; none may have been
        // dropped.
        Assert.Equal(4, PhotoAlbum.Of(host.Runtime).Store.Count);
    }

    [Fact]
    public void A_camera_whose_photo_is_no_polaroid_is_refused_when_the_scene_loads()
    {
        // Only the photo field points at the wrong object, and the other fields stay usable, so
        // the error can come from nothing else. The searched text must match the fixture exactly,
        // or Replace changes nothing and no exception follows.
        var spoilt = Fixture.Replace("""{ "template": "PhotoCapture" }""",
            """{ "template": "PhotoCapture", "scripts": [{ "type": "PhotoCapture", "fields": { "photo": "./Screen", "flash": "./Screen/Flash", "albumIcon": "./Screen/AlbumIcon", "shutterSound": "album/camera_click" } }] }""");
        _ = new HeadlessHost(GameSetup.Options(GameHost.Content, new RuntimeOptions { Seed = 7 }));

        // The refusal comes while the text is read, before any object is loaded into a runtime.
        var ex = Assert.Throws<SceneFileException>(() => GameSetup.Loader(GameHost.Content).LoadText(spoilt, "fixtures/camera.scene.json"));

        Assert.Contains("photo 'PhotoCapture/Screen': expected a polaroid", ex.Message);
    }

    [Fact]
    public void A_run_of_the_program_keeps_its_photos_in_the_data_folder_it_was_given_and_ends_with_them_on_disk()
    {
        string data = Path.Combine(Path.GetTempPath(), "sprinkle-album-" + Guid.NewGuid().ToString("N"));
        try
        {
            // As the program starts a headless run with --data-dir, and as it ends one: the photo
            // taken in the run's last frames is written before the program goes.
            var (host, camera, cake) = Open(before: r => SprinkleStreet.Desktop.Launcher.OpenAlbum(r, new SprinkleStreet.Desktop.LaunchOptions { Headless = true, DataDir = data }));
            var store = PhotoAlbum.Of(host.Runtime).Store;
            Assert.Equal(Path.Combine(data, PhotoStore.FolderName), store.Folder);

            Assert.True(camera.Take(cake, 1, 2));
            store.Flush();

            var file = Assert.Single(Directory.GetFiles(store.Folder!));
            var d = PhotoDescription.Parse(File.ReadAllBytes(file));
            // Two layers are expected, cream and sprinkles, because the see-through syrup is not
            // written.
            Assert.Equal((0, 2, 1, 2, 2), (d.mold, d.cake, d.box, d.ribbon, d.layers.Count));
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
