using SprinkleStreet.Game.Core.Unlocks;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Ads;

/// <summary>
/// The locked cake types of the cake type screen: each has a video button; a watched video opens its
/// tile for good. The lock key of item i is the name of the parent object of video button i.
/// </summary>
public sealed class RewardedVideoScript : Script, IRewardedUnlockSteps, ISharesLockNames
{
    public static readonly Color4 OpenTile = new(1, 1, 1, 1);
    /// <summary>
    /// Differs from OpenTile in alpha alone: a locked tile is the same picture at half opacity.
    /// </summary>
    public static readonly Color4 LockedTile = new(1, 1, 1, 0.5f);

    public List<SceneObject> videoAdButton = new();
    public List<SceneObject> levelsToOpen = new();
    public SceneObject? NoInternetPopUp;
    public SceneObject? RewardedVideoNotAvailablePopUp;
    public SceneObject? videoAdPopUp;
    /// <summary>Lock keys this screen shares with the same cake type on another screen (one key opens both).</summary>
    public List<string> sharedLocks = new();

    /// <summary>
    /// Index of the item last offered. OpenItem relies on it, so a press must have set it before a
    /// reward arrives.
    /// </summary>
    private int number;
    private RewardedUnlock? unlock;

    private RewardedUnlock Unlock => unlock ??= new RewardedUnlock(this, this);

    public override void Start()
    {
        Unlock.Connect(videoAdPopUp!, NoInternetPopUp!, RewardedVideoNotAvailablePopUp!);
        for (int i = 0; i < videoAdButton.Count; i++)
        {
            int v = RewardedUnlock.StoredLock(Runtime, LockKeyOf(i));
            if (v == 1)
            {
                videoAdButton[i].SetActive(false);
                SetTile(i, interactable: true, OpenTile);
            }
            else if (v == 0)
            {
                videoAdButton[i].SetActive(true);
                SetTile(i, interactable: false, LockedTile);
            }
            // Any other stored value leaves the item as the scene has it.
        }
    }

    /// <summary>The locked tile a finger went down on (off its badge), or -1.</summary>
    private int pressedTile = -1;

    /// <summary>
    /// The whole locked tile offers its video, not only its badge: a press and a release on a locked
    /// tile press its badge, as long as the badge takes presses and no popup or card stands over the
    /// screen. A press on the badge itself is the badge's own.
    /// </summary>
    public override void Update()
    {
        var pointer = Runtime.Input;
        if (pointer.rawPressed) pressedTile = LockedTileAt(pointer.pressPosition);
        if (!pointer.rawReleased || pressedTile < 0) return;
        int i = pressedTile;
        pressedTile = -1;
        if (LockedTileAt(pointer.position) == i) videoAdButton[i].GetComponent<UIButton>()?.Click();
    }

    /// <summary>The index of the locked tile under a screen point whose badge takes presses, off the badge; -1 for none.</summary>
    private int LockedTileAt(System.Numerics.Vector2 screen)
    {
        if (Runtime.TopLayer.IsShowing || Shows(videoAdPopUp) || Shows(NoInternetPopUp) || Shows(RewardedVideoNotAvailablePopUp)) return -1;
        var p = Canvas.ScreenToCanvas(Runtime.Screen, screen);
        for (int i = 0; i < videoAdButton.Count && i < levelsToOpen.Count; i++)
        {
            var badge = videoAdButton[i];
            if (!badge.ActiveInHierarchy || badge.GetComponent<UIButton>() is not { interactable: true } b || b.ContainsCanvasPoint(p)) continue;
            var tile = levelsToOpen[i];
            if (!tile.ActiveInHierarchy || tile.GetComponent<UIButton>() is not { interactable: false } t) continue;
            if (t.ContainsCanvasPoint(p)) return i;
        }
        return -1;
    }

    private static bool Shows(SceneObject? popup) => popup is { ActiveInHierarchy: true };

    /// <summary>S2: the offer for item <paramref name="index"/>; every video button stops responding.</summary>
    [ClickIndex(nameof(videoAdButton))]
    public void VideoAdButtonPressed(int index)
    {
        number = index;
        Unlock.LockKey = LockKeyOf(index);
        Unlock.RewardItem = index < levelsToOpen.Count ? levelsToOpen[index] : null;
        Unlock.RewardSprite = index < levelsToOpen.Count && levelsToOpen[index].Children.Count > 0
            ? levelsToOpen[index].Children[0].GetComponent<UIImage>()?.sprite : null;
        Unlock.Offer();
    }

    // ---- this screen's steps of the sequence ---------------------------------------------------------

    void IRewardedUnlockSteps.StopVideoButtons() => SetVideoButtons(false, except: null);

    void IRewardedUnlockSteps.ResumeVideoButtons() => SetVideoButtons(true, except: null);

    /// <summary>S4: the tile opens at once; buttons named like the used one stay inert until the screen is entered again.</summary>
    void IRewardedUnlockSteps.OpenItem()
    {
        videoAdButton[number].SetActive(false);
        SetTile(number, interactable: true, OpenTile);
        // Compares the button's own name, not its parent's, which is the lock key. A skipped
        // button isn't switched off here; it just keeps the state it had.
        SetVideoButtons(true, except: videoAdButton[number].name);
    }

    // ---- helpers ---------------------------------------------------------------------------------------

    private string LockKeyOf(int i) => videoAdButton[i].Parent?.name ?? "";

    /// <summary>
    /// The button sits on the tile itself and the image on its first child; each is set only if
    /// present, and an index past the last tile does nothing.
    /// </summary>
    private void SetTile(int i, bool interactable, Color4 colour)
    {
        if (i >= levelsToOpen.Count) return;
        var tile = levelsToOpen[i];
        if (tile.GetComponent<UIButton>() is { } b) b.interactable = interactable;
        if (tile.Children.Count > 0 && tile.Children[0].GetComponent<UIImage>() is { } image) image.color = colour;
    }

    private void SetVideoButtons(bool interactable, string? except)
    {
        for (int i = 0; i < videoAdButton.Count; i++)
        {
            if (except != null && videoAdButton[i].name == except) continue;
            if (videoAdButton[i].GetComponent<UIButton>() is { } b) b.interactable = interactable;
        }
    }

    /// <summary>
    /// Passes over null entries, so CheckWiring can call it before it has looked at the buttons one
    /// by one. Equal names are added again, not merged.
    /// </summary>
    public void CollectLockNames(List<string> into)
    {
        for (int i = 0; i < videoAdButton.Count; i++)
            if (videoAdButton[i] != null) into.Add(LockKeyOf(i));
    }

    /// <summary>
    /// Looks only in sharedLocks, by exact, case-sensitive match; a key that belongs to a button
    /// here but isn't listed gives false.
    /// </summary>
    public bool SharesLock(string lockName) => sharedLocks.Contains(lockName);

    public override void CheckWiring(WiringCheck check)
    {
        var keys = new List<string>();
        CollectLockNames(keys);
        foreach (var shared in sharedLocks)
            check.Expect(keys.Contains(shared), $"{nameof(sharedLocks)}: '{shared}' is not the lock key of any video button here; expected one of {string.Join(", ", keys)}");
        check.Expect(videoAdButton.Count == levelsToOpen.Count,
            $"{nameof(videoAdButton)} and {nameof(levelsToOpen)}: expected one tile per video button, found {videoAdButton.Count} buttons and {levelsToOpen.Count} tiles");
        for (int i = 0; i < videoAdButton.Count; i++)
        {
            var b = videoAdButton[i];
            // Moves on after a null entry, since the checks below read its members.
            if (b == null) { check.Fail($"{nameof(videoAdButton)}[{i}]: refers to nothing"); continue; }
            check.Expect(b.GetComponent<UIButton>() != null, $"{nameof(videoAdButton)}[{i}] '{b.Path}': expected a button");
            check.Expect(b.Parent != null, $"{nameof(videoAdButton)}[{i}] '{b.Path}': expected a parent, whose name is the lock key");
        }
        for (int i = 0; i < levelsToOpen.Count; i++)
        {
            var t = levelsToOpen[i];
            if (t == null) { check.Fail($"{nameof(levelsToOpen)}[{i}]: refers to nothing"); continue; }
            check.Expect(t.GetComponent<UIButton>() != null, $"{nameof(levelsToOpen)}[{i}] '{t.Path}': expected a button");
            // The count is tested first so that a tile without children is reported instead of
            // throwing.
            check.Expect(t.Children.Count > 0 && t.Children[0].GetComponent<UIImage>() != null,
                $"{nameof(levelsToOpen)}[{i}] '{t.Path}': expected its first child to hold the tile's image");
        }
        RewardedUnlock.CheckPopup(check, videoAdPopUp, nameof(videoAdPopUp), RewardedUnlock.YesButton, RewardedUnlock.NoButton);
        RewardedUnlock.CheckPopup(check, NoInternetPopUp, nameof(NoInternetPopUp), RewardedUnlock.OkButton);
        RewardedUnlock.CheckPopup(check, RewardedVideoNotAvailablePopUp, nameof(RewardedVideoNotAvailablePopUp), RewardedUnlock.OkButton);
    }
}
