using System.Globalization;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Album;

/// <summary>
/// The album of the running game: its store (on disk once the program names the data folder, in memory
/// before that and in tests), and the window's way of saving a photo as a picture.
/// </summary>
public sealed class PhotoAlbum
{
    public const string PhotosFolderName = "photos";

    private PhotoStore? store;
    private string? dataFolder;
    private ExportRequest? pending;

    /// <summary>The album of a runtime.</summary>
    public static PhotoAlbum Of(Runtime runtime) => runtime.State<PhotoAlbum>().Bind(runtime);

    /// <summary>The album of the current runtime.</summary>
    public static PhotoAlbum Current => Of(Runtime.Current);

    private Runtime? runtime;
    private PhotoAlbum Bind(Runtime r) { runtime ??= r; return this; }

    /// <summary>Keeps the album in <c>album/</c> under the player's data folder, read from there now.</summary>
    public static void UseFolder(Runtime runtime, string dataFolder)
    {
        var album = Of(runtime);
        album.dataFolder = dataFolder;
        album.store = new PhotoStore(dataFolder, runtime.Log);
    }

    public PhotoStore Store => store ??= new PhotoStore(null, runtime!.Log);

    /// <summary>The clock that dates the photos; a test sets its own.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>The grown-ups' "delete the album": every photo goes. Ask the gate before calling it.</summary>
    public static int DeleteAll() => Current.Store.DeleteAll();

    // ---- saving a photo as a picture ----

    /// <summary>
    /// A polaroid to save as a PNG file after the next frame is drawn (drawn again on its own), and the
    /// part of the screen it stands on now.
    /// </summary>
    public readonly record struct ExportRequest(SceneObject Polaroid, RectF Screen, string FilePath);

    /// <summary>Set by a host that can read back what it drew (the window); headless runs have none.</summary>
    public bool CanExport { get; set; }

    /// <summary>The folder exported pictures go in: <c>photos/</c> under the data folder, or null when the album is in memory.</summary>
    public string? PhotosFolder => dataFolder == null ? null : Path.Combine(dataFolder, PhotosFolderName);

    /// <summary>
    /// Asks the window to save the polaroid as a picture of the photo, named from the photo's date
    /// only ("cake-20261224-103000.png", with a number added when taken). False when there is nowhere to save.
    /// </summary>
    public bool RequestExport(Photo photo, SceneObject polaroid, RectF screen)
    {
        if (!CanExport || PhotosFolder is not { } folder) return false;
        string stamp = "cake-" + photo.Description.date.UtcDateTime.ToString("yyyyMMdd'-'HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, stamp + ".png");
        // A name already taken, by a picture or by a link planted there, gets a number.
        for (int n = 2; File.Exists(path) || AtomicFile.IsLink(path); n++) path = Path.Combine(folder, $"{stamp}-{n}.png");
        pending = new ExportRequest(polaroid, screen, path);
        return true;
    }

    /// <summary>The window takes the waiting request, if any, after it drew a frame.</summary>
    public bool TakeExportRequest(out ExportRequest request)
    {
        request = pending ?? default;
        bool had = pending != null;
        pending = null;
        return had;
    }
}
