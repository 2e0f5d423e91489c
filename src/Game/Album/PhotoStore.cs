using System.Globalization;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Album;

/// <summary>A photo in the album: the name of its file (without the folder) and the cake it shows.</summary>
public sealed record Photo(string Id, PhotoDescription Description);

/// <summary>
/// The photo album on disk: one small description file per photographed cake in <c>album/</c> under the
/// player's data folder, newest first, the last <see cref="Capacity"/> kept.
/// </summary>
/// <remarks>
/// <para>A photo is written with <see cref="AtomicFile"/>, as the preferences are: its text goes to a temp
/// file beside it, is flushed to disk and renamed to its own name, so a crash leaves the whole photo or
/// none; a temp file left by a crash is never read and is removed on the next start. Each photo has a
/// file of its own, so a write never puts an older photo at risk.</para>
/// <para>On start, a file that cannot be read or is no description (a link, a folder, a date later than
/// tomorrow) is moved aside as
/// <c>&lt;name&gt;.corrupt-&lt;UTC time&gt;</c> (never deleted) and named in one warning; the album goes on
/// with the good ones. When the folder cannot be written, a new photo stays in the album for the session
/// with one warning. No file-system fault escapes this class.</para>
/// </remarks>
public sealed class PhotoStore
{
    public const int Capacity = 60;
    public const string FolderName = "album";
    public const string Extension = ".json";
    public const string Prefix = "photo-";

    private readonly List<Photo> photos = new(Capacity + 1);
    // The photos are changed by the game's loop and by the writer of photos taken in play.
    private readonly object gate = new();
    private readonly ILog log;
    private readonly TimeProvider time;
    private bool warnedUnwritable;

    /// <summary>The album's folder, or null for an album kept in memory only.</summary>
    public string? Folder { get; }

    /// <summary>The photos as they stand, newest first (a copy).</summary>
    public IReadOnlyList<Photo> Photos { get { lock (gate) return photos.ToArray(); } }

    /// <summary>How many photos the album holds.</summary>
    public int Count { get { lock (gate) return photos.Count; } }

    /// <summary>The photo at a place in the album (0 the newest), or null past its end.</summary>
    public Photo? At(int index) { lock (gate) return index >= 0 && index < photos.Count ? photos[index] : null; }

    /// <summary>Goes up by one at every change, so a screen showing the album knows to draw it again.</summary>
    public int Version { get { lock (gate) return version; } }
    private int version;

    /// <param name="dataFolder">The player's data folder (the album goes in its <c>album/</c>), or null to keep the album in memory.</param>
    public PhotoStore(string? dataFolder, ILog log, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        this.time = time ?? TimeProvider.System;
        writer = new Writer(this);
        Folder = dataFolder == null ? null : Path.Combine(dataFolder, FolderName);
        if (Folder != null) Load();
        // The files past a full album go on the worker, so a crowded folder does not hold up the start.
        if (trimPending != null)
        {
            lock (gate) writerRunning = true;
            ThreadPool.UnsafeQueueUserWorkItem(writer, preferLocal: false);
        }
    }

    // ---- changes ----

    /// <summary>Puts a photo at the front of the album and on disk; the oldest beyond <see cref="Capacity"/> go.</summary>
    public Photo Add(PhotoDescription description)
    {
        ArgumentNullException.ThrowIfNull(description);
        // One photo at a time goes to disk, so two taken in the same millisecond get two names.
        lock (writing)
        {
            Photo photo;
            lock (gate) photo = new Photo(FreeId(description.date), description);
            if (Folder != null) TryWrite(photo);
            lock (gate)
            {
                photos.Insert(Position(photo), photo);
                while (photos.Count > Capacity)
                {
                    var oldest = photos[^1];
                    photos.RemoveAt(photos.Count - 1);
                    RemoveFile(oldest.Id);
                }
                version++;
            }
            return photo;
        }
    }

    private readonly object writing = new();

    /// <summary>Takes one photo out of the album and its file off the disk; false when it is not in the album.</summary>
    public bool Delete(string id)
    {
        lock (gate)
        {
            int i = 0;
            while (i < photos.Count && photos[i].Id != id) i++;
            if (i == photos.Count) return false;
            photos.RemoveAt(i);
            RemoveFile(id);
            version++;
            return true;
        }
    }

    /// <summary>Empties the album; returns how many photos it held. A photo still being written goes too.</summary>
    public int DeleteAll()
    {
        Flush();
        lock (gate)
        {
            int n = photos.Count;
            for (int i = 0; i < photos.Count; i++) RemoveFile(photos[i].Id);
            photos.Clear();
            version++;
            return n;
        }
    }

    // ---- photos taken in play ----
    // A photo taken at the end of a stage is filled into a draft made beforehand and written by a
    // worker, so the frame that takes it neither allocates nor waits for the disk.

    private readonly PhotoDraft[] drafts = { new(), new(), new(), new() };
    private readonly Queue<PhotoDraft> queued = new(4);
    private readonly Writer writer;
    private bool writerRunning;

    /// <summary>A blank draft to fill, or null when four photos are still on their way to the disk.</summary>
    public PhotoDraft? RentDraft()
    {
        lock (gate)
        {
            for (int i = 0; i < drafts.Length; i++)
                if (!drafts[i].inUse) { drafts[i].inUse = true; drafts[i].Clear(); return drafts[i]; }
            return null;
        }
    }

    /// <summary>Puts a filled draft in the album; it is written on a worker and shows in <see cref="Photos"/> once it is.</summary>
    public void Submit(PhotoDraft draft)
    {
        lock (gate)
        {
            queued.Enqueue(draft);
            if (writerRunning) return;
            writerRunning = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(writer, preferLocal: false);
    }

    /// <summary>Waits until every submitted photo is in the album (and on disk, where it can be), and the files past a full album found at the start are gone.</summary>
    public void Flush()
    {
        lock (gate)
            while (writerRunning) Monitor.Wait(gate);
    }

    private sealed class Writer : IThreadPoolWorkItem
    {
        private readonly PhotoStore store;
        public Writer(PhotoStore store) { this.store = store; }

        public void Execute()
        {
            if (store.trimPending is { } trim)
            {
                store.trimPending = null;
                store.Trim(trim);
            }
            while (true)
            {
                PhotoDraft? next;
                lock (store.gate)
                {
                    if (!store.queued.TryDequeue(out next))
                    {
                        store.writerRunning = false;
                        Monitor.PulseAll(store.gate);
                        return;
                    }
                }
                try { store.Add(next.ToDescription()); }
                catch (Exception e) { store.log.Error($"album: a photo could not be kept: {e}"); }
                finally
                {
                    lock (store.gate) next.inUse = false;
                }
            }
        }
    }

    /// <summary>Where a photo goes among the others: newest first, and of two taken at once the later name first.</summary>
    private int Position(Photo photo)
    {
        int i = 0;
        while (i < photos.Count && Compare(photos[i], photo) < 0) i++;
        return i;
    }

    private static int Compare(Photo a, Photo b)
    {
        int c = b.Description.date.CompareTo(a.Description.date);
        return c != 0 ? c : string.CompareOrdinal(b.Id, a.Id);
    }

    /// <summary>A file name made from the time only ("photo-20261224T103000123Z"), never from anything outside the game.</summary>
    private string FreeId(DateTimeOffset date)
    {
        string stamp = Prefix + date.UtcDateTime.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        string id = stamp;
        for (int n = 2; Taken(id); n++) id = $"{stamp}-{n}";
        return id;
    }

    private bool Taken(string id)
    {
        for (int i = 0; i < photos.Count; i++) if (photos[i].Id == id) return true;
        if (Folder == null) return false;
        try { return File.Exists(PathOf(id)) || AtomicFile.IsLink(PathOf(id)); }
        catch (Exception e) when (IsFileFault(e)) { return false; }
    }

    private string PathOf(string id) => Path.Combine(Folder!, id + Extension);

    // ---- writing ----

    private void TryWrite(Photo photo)
    {
        string final = PathOf(photo.Id);
        try
        {
            // A photo's name is new: a file (or a link) already at it is never written over.
            AtomicFile.Write(final, photo.Description.ToJson(), overwrite: false, openTemp: OpenTemp);
        }
        catch (Exception e) when (IsFileFault(e))
        {
            if (warnedUnwritable) return;
            warnedUnwritable = true;
            log.Warning($"album: cannot save the photo to {final} ({e.Message}); it stays in the album for this session only");
        }
    }

    /// <summary>Opens a photo's temp file (null: made new by the file system); a test replaces it to cut a write short.</summary>
    internal AtomicFile.TempOpener? OpenTemp;

    private void RemoveFile(string id)
    {
        if (Folder == null) return;
        try { File.Delete(PathOf(id)); }
        catch (Exception e) when (IsFileFault(e))
        {
            log.Warning($"album: could not remove {PathOf(id)} ({e.Message})");
        }
    }

    // ---- loading ----

    /// <summary>How far past the clock a photo's date may be (a clock put right since, a time zone) before it is no photo of this world.</summary>
    public static readonly TimeSpan FutureAllowance = TimeSpan.FromDays(1);

    /// <summary>
    /// Reads the newest photos by name until the album is full, and no more: an album folder of thousands
    /// of files costs a listing, not thousands of reads. The files past a full album are the oldest, which
    /// the album would trim anyway; they go unread.
    /// </summary>
    private void Load()
    {
        string[] entries;
        try
        {
            if (!Directory.Exists(Folder)) return;
            entries = Directory.GetFileSystemEntries(Folder!);
        }
        catch (Exception e) when (IsFileFault(e))
        {
            log.Warning($"album: cannot read the folder {Folder} ({e.Message}); the album starts empty");
            return;
        }
        var names = new List<string>(Math.Min(entries.Length, 4 * Capacity));
        foreach (var entry in entries)
        {
            string name = Path.GetFileName(entry);
            if (name.EndsWith(AtomicFile.TempEnding, StringComparison.Ordinal)) { RemoveStray(entry); continue; }
            if (name.StartsWith(Prefix, StringComparison.Ordinal) && name.EndsWith(Extension, StringComparison.Ordinal)) names.Add(name);
        }
        names.Sort(NewestNameFirst);

        var story = new List<string>();
        var latest = time.GetUtcNow() + FutureAllowance;
        int next = 0;
        for (; next < names.Count && photos.Count < Capacity; next++)
        {
            string name = names[next], file = Path.Combine(Folder!, name);
            try
            {
                var description = ReadPhoto(file);
                if (description.date > latest)
                    throw new FormatException($"date: {description.date.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)} is later than today");
                var photo = new Photo(name[..^Extension.Length], description);
                photos.Insert(Position(photo), photo);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Whatever is wrong with one file, that file is set aside and the album goes on.
                story.Add($"{name} {Problem(e)}, {MoveAside(file)}");
            }
        }
        // An album left fuller by an older game (or a hand copy) keeps its newest photos; the older
        // files are removed on the worker (see the constructor).
        if (next < names.Count) trimPending = names.GetRange(next, names.Count - next);
        if (story.Count > 0)
            log.Warning($"album: {story.Count} photo file{(story.Count == 1 ? "" : "s")} in {Folder} could not be read and {(story.Count == 1 ? "was" : "were")} set aside: " + string.Join("; ", story));
    }

    /// <summary>The game's own names ("photo-" and the time) newest first, then any other name, by name.</summary>
    private static int NewestNameFirst(string a, string b)
    {
        bool ownA = IsOwnName(a), ownB = IsOwnName(b);
        if (ownA != ownB) return ownA ? -1 : 1;
        return string.CompareOrdinal(b, a);
    }

    private static bool IsOwnName(string name) => name.Length > Prefix.Length && char.IsAsciiDigit(name[Prefix.Length]);

    /// <summary>A description from its file; a link or a folder in its place is no description.</summary>
    private static PhotoDescription ReadPhoto(string file)
    {
        if (AtomicFile.IsLink(file)) throw new FormatException("is a link, not a photo file");
        if (Directory.Exists(file)) throw new FormatException("is a folder, not a photo file");
        return PhotoDescription.Parse(SmallFile.Read(file, PhotoDescription.MaxFileBytes));
    }

    private static string Problem(Exception e) => e switch
    {
        FormatException => e.Message,
        _ when IsFileFault(e) => $"cannot be read ({e.Message})",
        _ => $"cannot be read ({e.GetType().Name}: {e.Message})",
    };

    private string MoveAside(string path)
    {
        string stamp = time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside) || AtomicFile.IsLink(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            // A link is moved as the link, its target untouched.
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
            return $"moved to {Path.GetFileName(aside)}";
        }
        catch (Exception e) when (IsFileFault(e))
        {
            return $"left where it is ({e.Message})";
        }
    }

    /// <summary>The names of the files past a full album found at the start, until the worker removes them.</summary>
    private List<string>? trimPending;

    private void Trim(List<string> names)
    {
        int trimmed = 0;
        foreach (var name in names)
            if (RemoveTrimmed(Path.Combine(Folder!, name))) trimmed++;
        if (trimmed > 0) log.Debug($"album: removed {trimmed} photo file(s) older than the newest {Capacity}");
    }

    /// <summary>Removes a file past the album's limit; a folder there is left alone.</summary>
    private static bool RemoveTrimmed(string path)
    {
        try
        {
            if (Directory.Exists(path) && !AtomicFile.IsLink(path)) return false;
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (IsFileFault(e)) { return false; }
    }

    private void RemoveStray(string path)
    {
        try
        {
            if (Directory.Exists(path) && !AtomicFile.IsLink(path)) return;
            File.Delete(path);
            log.Debug($"album: removed {path} left by an unfinished save");
        }
        catch (Exception e) when (IsFileFault(e)) { }
    }

    private static bool IsFileFault(Exception e) => AtomicFile.IsFileFault(e);
}
