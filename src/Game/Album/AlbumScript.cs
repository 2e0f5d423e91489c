using System.Numerics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Core.Gate;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Album;

/// <summary>
/// The photo album: the cakes the child made, as polaroids pinned on a cork board, newest first, a page
/// of them at a time with big arrows to leaf through. A tap on a photo shows it large with a happy
/// bounce; from there it can be saved as a picture (in the window) or, by a grown-up past the gate,
/// deleted. A grown-up can also empty the whole album. The home button goes back to the main menu.
/// </summary>
public sealed class AlbumScript : Script, IWhatNow
{
    /// <summary>The album's scene, loaded by name: it is no stop on the line of scenes.</summary>
    public const string SceneName = "Photo Album";
    public const float OpenSeconds = 0.35f;
    public const string BounceState = "bounce";

    /// <summary>The polaroids of a page, in reading order (each an "AlbumPhoto").</summary>
    public List<SceneObject> slots = new();
    /// <summary>The canvas buttons over the polaroids, paired with <see cref="slots"/>.</summary>
    public List<SceneObject> slotButtons = new();
    /// <summary>The push pins that hold the polaroids, paired with <see cref="slots"/>: an empty slot shows none.</summary>
    public List<SceneObject> pins = new();
    /// <summary>Everything on the board that answers a tap: hidden while a photo is shown large.</summary>
    public SceneObject? board;
    public SceneObject? previousButton;
    public SceneObject? nextButton;
    public SceneObject? deleteAllButton;
    /// <summary>Shown while the album is empty: a camera that says "make a cake and it comes here".</summary>
    public SceneObject? emptyPicture;
    /// <summary>The photo shown large (an "AlbumPhoto"), with an animator state "bounce".</summary>
    public SceneObject? large;
    /// <summary>The soft shade behind the large photo, in the world.</summary>
    public SceneObject? largeShade;
    /// <summary>The large photo's buttons: close, save as a picture, delete.</summary>
    public SceneObject? largePanel;
    public SceneObject? exportButton;
    /// <summary>The large photo's bin, for a grown-up past the gate: the last thing the hand would show.</summary>
    public SceneObject? deleteButton;
    /// <summary>The way back to the main menu (an <see cref="AlbumDoor"/>); the back key takes it too.</summary>
    public SceneObject? homeButton;
    public AudioClip? clickSound;
    public AudioClip? pageSound;
    public AudioClip? savedSound;
    public ParticleEffect? savedSparkles;
    /// <summary>The save's flourish: a white flash over everything, and the folder picture the photo flies into.</summary>
    public SceneObject? saveFlash, saveFolder;

    /// <summary>The page shown, from 0.</summary>
    [RuntimeState] public int page;
    /// <summary>The place in the album of the photo shown large, or -1.</summary>
    [RuntimeState] public int opened = -1;
    /// <summary>The photo shown large has been saved since it was opened.</summary>
    [RuntimeState] public bool savedOpened;

    private readonly List<CakeView> views = new(8);
    private CakeView? largeView;
    private PhotoStore store = null!;
    private int shownVersion = -1;
    private readonly Dictionary<SceneObject, Vector3> rest = new();
    private readonly PressedLook pressedLook = new();
    private Action deleteOne = null!, deleteAll = null!, bounce = null!;
    private Action<SceneObject> photoInFolder = null!;

    /// <summary>The flash's fade, the photo's flight into the folder and the folder's hop, seconds.</summary>
    public const float FlashSeconds = 0.35f, FlySeconds = 0.55f, HopSeconds = 0.25f;
    /// <summary>How small the flying photo is as it drops into the folder.</summary>
    public const float InFolderScale = 0.15f;
    private Vector3 largeRest;
    /// <summary>The photo is on its way into the folder.</summary>
    [RuntimeState] public bool flying;

    public int PageSize => slots.Count;
    public int PageCount => Math.Max(1, (store.Count + PageSize - 1) / Math.Max(1, PageSize));
    /// <summary>The photo shown large, or null.</summary>
    public Photo? OpenedPhoto => largeView?.Shown;

    /// <summary>
    /// The photo shown large: its save (where the window can save), its close that keeps it, and last its
    /// bin. Otherwise the board: each photo of the page, newest first, the page arrows that show, and last
    /// the way home and the big bin. The first thing is where the hand and the keys' ring start.
    /// </summary>
    public void AnswerWhatNow(List<Touchable> now)
    {
        if (opened >= 0)
        {
            if (largePanel is not { IsLive: true, ActiveInHierarchy: true }) return;
            // Save first, until this photo is saved: then the keep tick leads back to the board.
            if (!savedOpened) Taps.Add(now, exportButton);
            var buttons = largePanel.Children;
            for (int i = 0; i < buttons.Count; i++)
                if (!ReferenceEquals(buttons[i], exportButton) && !ReferenceEquals(buttons[i], deleteButton)) Taps.AddUnder(now, buttons[i]);
            if (savedOpened) Taps.Add(now, exportButton);
            Taps.Add(now, deleteButton);
            return;
        }
        Taps.Add(now, slotButtons);
        Taps.Add(now, nextButton);
        Taps.Add(now, previousButton);
        Taps.Add(now, homeButton);
        Taps.Add(now, deleteAllButton);
    }

    public override void Awake()
    {
        deleteOne = DeleteOpenedNow;
        deleteAll = DeleteAllNow;
        bounce = Bounce;
        photoInFolder = PhotoInFolder;
    }

    public override void Start()
    {
        if (Runtime.MainCamera is { } cam) cam.aspect = GameManager.cameraAspect;
        var album = PhotoAlbum.Of(Runtime);
        store = album.Store;
        // A photo taken just before may still be on its way to the disk.
        store.Flush();
        views.Clear();
        for (int i = 0; i < slots.Count; i++) views.Add(new CakeView(slots[i], Runtime.Content, SpriteRenderer.DefaultLayer, 10));
        largeView = new CakeView(large!, Runtime.Content, "Foreground", 10);
        largeRest = large!.localPosition;
        for (int i = 0; i < slots.Count; i++) Remember(slots[i]);
        pressedLook.Track(previousButton!);
        pressedLook.Track(nextButton!);
        pressedLook.Track(deleteAllButton!);
        foreach (var name in LargeButtonNames)
            if (largePanel!.FindChild(name) is { } b && b.GetComponent<UIButton>() != null) pressedLook.Track(b);
        page = 0;
        CloseLarge(quiet: true);
        exportButton!.SetActive(album.CanExport && album.PhotosFolder != null);
        ShowPage();
        Log($"{SceneName}: {store.Count} photos on {PageCount} page(s)");
    }

    private void Remember(SceneObject b) => rest[b] = b.localScale;

    private static readonly string[] LargeButtonNames = { "Close", "Save", "Delete" };

    public override void Update()
    {
        pressedLook.Update();
        // The album changed under the screen (a photo's write finished, a grown-up emptied it).
        if (store.Version != shownVersion) ShowPage();
        // The back key: from the large photo to the board, from the board to the menu.
        if (input.backPressed && !ParentalGate.Of(Runtime).IsAsking)
        {
            if (opened >= 0) CloseLarge();
            else homeButton!.RequireComponent<AlbumDoor>().Open();
        }
    }

    // ---- the board ----

    /// <summary>Shows the page's photos; a page past the end (after a delete) falls back to the last one.</summary>
    public void ShowPage()
    {
        shownVersion = store.Version;
        int count = store.Count;
        page = Math.Clamp(page, 0, PageCount - 1);
        for (int i = 0; i < views.Count; i++)
        {
            var photo = store.At(page * PageSize + i);
            if (photo != null) views[i].Show(photo);
            else views[i].Hide();
            if (i < slotButtons.Count) slotButtons[i].SetActive(photo != null);
            if (i < pins.Count) pins[i].SetActive(photo != null);
        }
        previousButton!.SetActive(page > 0);
        nextButton!.SetActive(page < PageCount - 1);
        deleteAllButton!.SetActive(count > 0);
        emptyPicture!.SetActive(count == 0);
        if (opened >= 0 && (store.At(opened) is not { } p || p != largeView!.Shown)) CloseLarge(quiet: true);
    }

    public void NextPage() => Leaf(+1, nextButton!);
    public void PreviousPage() => Leaf(-1, previousButton!);

    private void Leaf(int by, SceneObject button)
    {
        if (opened >= 0) return;
        int to = Math.Clamp(page + by, 0, PageCount - 1);
        Press(button);
        if (to == page) return;
        page = to;
        SoundManager.instance.PlayEffect(pageSound);
        ShowPage();
        for (int i = 0; i < views.Count; i++)
        {
            var s = views[i].Root;
            if (!s.ActiveSelf) continue;
            var r = rest[s];
            s.localScale = r * 0.8f;
            Runtime.Tweens.Scale(s, r, 0.25f).SetEase(Ease.OutBack);
        }
    }

    /// <summary>A tap on the polaroid in slot <paramref name="slot"/>: it is shown large with a happy bounce.</summary>
    [ClickIndex(nameof(slots))]
    public void OpenPhoto(int slot)
    {
        if (opened >= 0 || slot < 0 || slot >= PageSize) return;
        int index = page * PageSize + slot;
        if (store.At(index) is not { } photo) return;
        opened = index;
        savedOpened = false;
        SoundManager.instance.PlayEffect(clickSound);
        largeView!.Show(photo);
        largeShade!.SetActive(true);
        largePanel!.SetActive(true);
        Popups.Opened(Runtime, Popups.AlbumPhoto);
        board!.SetActive(false);
        var l = large!;
        l.localScale = new Vector3(0.3f, 0.3f, 1);
        Runtime.Tweens.Scale(l, Vector3.One, OpenSeconds).SetEase(Ease.OutBack).OnComplete(bounce);
    }

    private void Bounce()
    {
        if (large!.GetComponent<Animator>() is { } anim)
        {
            anim.enabled = true;
            anim.Play(BounceState);
        }
    }

    /// <summary>The large view's close button: back to the board.</summary>
    public void CloseLarge() => CloseLarge(quiet: false);

    private void CloseLarge(bool quiet)
    {
        if (!quiet) SoundManager.instance.PlayEffect(clickSound);
        opened = -1;
        largeView!.Hide();
        largeShade!.SetActive(false);
        largePanel!.SetActive(false);
        board!.SetActive(true);
        PutFlourishAway();
    }

    // ---- for grown-ups ----

    /// <summary>The large view's bin: a grown-up past the gate deletes the photo shown.</summary>
    public void DeletePhoto()
    {
        if (opened < 0) return;
        SoundManager.instance.PlayEffect(clickSound);
        ParentalGate.Ask(deleteOne);
    }

    private void DeleteOpenedNow()
    {
        if (largeView!.Shown is not { } photo) return;
        store.Delete(photo.Id);
        CloseLarge(quiet: true);
        ShowPage();
    }

    /// <summary>The board's big bin: a grown-up past the gate empties the album.</summary>
    public void DeleteAll()
    {
        if (opened >= 0) return;
        Press(deleteAllButton!);
        ParentalGate.Ask(deleteAll);
    }

    private void DeleteAllNow()
    {
        PhotoAlbum.DeleteAll();
        page = 0;
        ShowPage();
    }

    /// <summary>The large view's save button: the window saves the photo as a picture in the photos folder.</summary>
    public void ExportPhoto()
    {
        if (largeView!.Shown is not { } photo || Runtime.MainCamera is not { } cam) return;
        Press(exportButton!);
        if (!PhotoAlbum.Of(Runtime).RequestExport(photo, large!, ScreenRectOf(large!, cam))) return;
        savedOpened = true;
        SoundManager.instance.PlayEffect(savedSound);
        if (savedSparkles != null)
        {
            savedSparkles.gameObject.position = cam.CanvasToWorldPoint(new Vector2(exportButton!.position.X, exportButton.position.Y)) with { Z = 0 };
            savedSparkles.Play();
        }
        Flourish(cam);
    }

    /// <summary>
    /// A camera's flash, and the photo flies from its place into the folder picture, which hops as it
    /// lands; the photo then grows back in its place. The saved picture is drawn from the photo alone as
    /// it was pressed, before any of this shows.
    /// </summary>
    private void Flourish(Camera cam)
    {
        if (saveFlash != null)
        {
            saveFlash.SetActive(true);
            if (saveFlash.GetComponent<UIImage>() is { } flash) flash.color = flash.color.WithAlpha(0.85f);
            Runtime.Tweens.Alpha(saveFlash, 0f, FlashSeconds).SetEase(Ease.OutQuad);
        }
        if (saveFolder == null || flying) return;
        flying = true;
        saveFolder.SetActive(true);
        var l = large!;
        if (l.GetComponent<Animator>() is { } anim) anim.enabled = false;
        l.localPosition = largeRest;
        l.localScale = Vector3.One;
        var into = cam.CanvasToWorldPoint(new Vector2(saveFolder.position.X, saveFolder.position.Y));
        Runtime.Tweens.Move(l, new Vector3(into.X, into.Y, l.position.Z), FlySeconds).SetEase(Ease.InQuad).OnComplete(photoInFolder);
        Runtime.Tweens.Scale(l, new Vector3(InFolderScale, InFolderScale, 1), FlySeconds).SetEase(Ease.InQuad);
    }

    private void PhotoInFolder(SceneObject photo)
    {
        flying = false;
        if (saveFolder != null)
        {
            saveFolder.localScale = new Vector3(1.2f, 0.85f, 1);
            Runtime.Tweens.Scale(saveFolder, Vector3.One, HopSeconds).SetEase(Ease.OutBack);
        }
        if (opened < 0) return;
        photo.localPosition = largeRest;
        photo.localScale = new Vector3(0.3f, 0.3f, 1);
        Runtime.Tweens.Scale(photo, Vector3.One, OpenSeconds).SetEase(Ease.OutBack);
    }

    /// <summary>The save's flourish, put away when the large photo closes.</summary>
    private void PutFlourishAway()
    {
        saveFlash?.SetActive(false);
        saveFolder?.SetActive(false);
    }

    /// <summary>Where a polaroid stands on the screen, in pixels from the top left, from its card's size.</summary>
    private RectF ScreenRectOf(SceneObject polaroid, Camera cam)
    {
        var size = polaroid.GetComponent<SpriteRenderer>() is { sprite: { } id } && Runtime.Content.GetSprite(id) is { } info ? info.size : new Vector2(4.8f, 5.6f);
        var half = size * 0.5f * new Vector2(MathF.Abs(polaroid.lossyScale.X), MathF.Abs(polaroid.lossyScale.Y));
        var c = polaroid.position;
        var a = cam.WorldToScreenPoint(new Vector3(c.X - half.X, c.Y + half.Y, 0));
        var b = cam.WorldToScreenPoint(new Vector3(c.X + half.X, c.Y - half.Y, 0));
        return new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    // ---- buttons ----

    /// <summary>Every press is heard (the button's look follows the finger, see <see cref="PressedLook"/>).</summary>
    private void Press(SceneObject button)
    {
        if (button != deleteAllButton) SoundManager.instance.PlayEffect(clickSound);
    }

    public override void CheckWiring(WiringCheck check)
    {
        check.Expect(slots.Count > 0, $"{nameof(slots)}: expected at least one polaroid on the board");
        check.Expect(pins.Count == 0 || pins.Count == slots.Count, $"{nameof(pins)}: expected one pin per slot ({slots.Count}) or none, found {pins.Count}");
        check.Expect(slotButtons.Count == slots.Count, $"{nameof(slotButtons)}: expected one button per slot ({slots.Count}), found {slotButtons.Count}");
        foreach (var s in slots)
            if (s != null && CakeView.Problem(s) is { } bad) check.Fail($"{nameof(slots)} '{s.Path}': {bad}");
        if (large != null && CakeView.Problem(large) is { } badLarge) check.Fail($"{nameof(large)} '{large.Path}': {badLarge}");
        check.NotNull(large, nameof(large));
        check.Expect(large?.GetComponent<Animator>()?.states.ContainsKey(BounceState) == true, $"{nameof(large)}: expected an Animator with a \"{BounceState}\" state");
        check.NotNull(board, nameof(board));
        check.NotNull(previousButton, nameof(previousButton));
        check.NotNull(nextButton, nameof(nextButton));
        check.NotNull(deleteAllButton, nameof(deleteAllButton));
        check.NotNull(emptyPicture, nameof(emptyPicture));
        check.NotNull(largeShade, nameof(largeShade));
        check.NotNull(largePanel, nameof(largePanel));
        check.NotNull(exportButton, nameof(exportButton));
        check.NotNull(clickSound, nameof(clickSound));
        check.Expect(homeButton?.GetComponent<AlbumDoor>() != null, $"{nameof(homeButton)}: expected a button with an {nameof(AlbumDoor)} to the main menu");
    }
}
