using System.Numerics;
using SprinkleStreet.Game.Ads;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Menus;

/// <summary>
/// The cake type screen: tile i is cake type i, drawn in the mold chosen before. A tap stores the cake
/// type, dims and locks every tile and the video badges of the locked ones (so no second choice or
/// unlock starts while the screen switches), and answers with a sound, a burst just under the tile
/// and a cheer half a second later. A locked tile wears a padlock (its child "Padlock") as long as
/// its video badge shows.
/// </summary>
public sealed class SelectionScript : Script, IWhatNow
{
    public List<SceneObject> selectionImages = new();
    public List<Sprite> selectionSquareImages = new();
    public List<Sprite> selectionCircleImages = new();
    public List<AudioClip> audioClipList = new();
    public List<AudioClip> cheerUpSounds = new();
    public List<ParticleEffect> effectPS = new();

    public const string PadlockName = "Padlock";

    private RewardedVideoScript? videos;
    private Action? cheer;
    // Each locked tile's padlock, paired with its video badge, found once.
    private readonly List<(SceneObject padlock, SceneObject badge)> padlocks = new(4);

    public override void Start()
    {
        if (Runtime.MainCamera is { } cam) cam.aspect = GameManager.cameraAspect;
        var pictures = GameManager.moldSelected switch
        {
            0 => selectionSquareImages,
            1 => selectionCircleImages,
            _ => null, // any other mold keeps the scene's own pictures
        };
        if (pictures != null)
            for (int i = 0; i < selectionImages.Count && i < pictures.Count; i++)
                if (TileScreen.Picture(selectionImages[i]) is { } picture) picture.sprite = pictures[i].id;
        videos = Runtime.Objects.FindFirst<RewardedVideoScript>();
        padlocks.Clear();
        if (videos != null)
            for (int i = 0; i < videos.levelsToOpen.Count && i < videos.videoAdButton.Count; i++)
                if (videos.levelsToOpen[i]?.FindChild(PadlockName) is { } padlock) padlocks.Add((padlock, videos.videoAdButton[i]));
        ShowPadlocks();
        started = true;
    }

    public override void LateUpdate() => ShowPadlocks();

    /// <summary>Per frame: a padlock shows while its badge does, so it goes the moment a video opens the cake.</summary>
    private void ShowPadlocks()
    {
        for (int i = 0; i < padlocks.Count; i++)
        {
            var (padlock, badge) = padlocks[i];
            bool locked = badge.IsLive && badge.ActiveSelf;
            if (padlock.ActiveSelf != locked) padlock.SetActive(locked);
        }
    }

    // Until the screen has started, its tiles stand as the scene file has them, before the locks are read.
    private bool started;

    /// <summary>The video offer and its notices stand over the tiles while they show.</summary>
    public int WhatNowOrder => ShownPopup() != null ? WhatNow.PopupOrder : WhatNow.SceneOrder;

    /// <summary>
    /// With a video popup up, its buttons (yes and no, or the notice's OK). Otherwise each tile: an open
    /// one is tapped to choose it, a locked one by its video badge, which offers the video that opens it.
    /// </summary>
    public void AnswerWhatNow(List<Touchable> now)
    {
        if (!started) return;
        if (ShownPopup() is { } popup)
        {
            Taps.AddUnder(now, popup);
            return;
        }
        for (int i = 0; i < selectionImages.Count; i++)
        {
            var tile = selectionImages[i];
            if (Taps.CanPress(tile)) now.Add(Touchable.Tap(tile));
            else Taps.Add(now, BadgeOf(tile));
        }
    }

    private SceneObject? ShownPopup()
    {
        if (videos == null || !videos.IsAttached || !videos.gameObject.IsLive) return null;
        if (videos.videoAdPopUp is { ActiveInHierarchy: true } offer) return offer;
        if (videos.NoInternetPopUp is { ActiveInHierarchy: true } offline) return offline;
        if (videos.RewardedVideoNotAvailablePopUp is { ActiveInHierarchy: true } none) return none;
        return null;
    }

    /// <summary>The video badge of a locked tile, if the tile has one.</summary>
    private SceneObject? BadgeOf(SceneObject tile)
    {
        if (videos == null) return null;
        for (int i = 0; i < videos.levelsToOpen.Count && i < videos.videoAdButton.Count; i++)
            if (ReferenceEquals(videos.levelsToOpen[i], tile)) return videos.videoAdButton[i];
        return null;
    }

    [ClickIndex(nameof(selectionImages))]
    public void getSceneNumber(int num)
    {
        GameManager.cakeSelected = num;
        TileScreen.DimAndLock(selectionImages, num);
        TileScreen.Celebrate(Runtime, selectionImages, num);
        if (videos != null)
            for (int i = 0; i < videos.videoAdButton.Count; i++)
                if (videos.videoAdButton[i].GetComponent<UIButton>() is { } b) b.interactable = false;
        playParticleAndSound(num);
    }

    [ClickIndex(nameof(selectionImages))]
    public void playParticleAndSound(int serialNumber)
    {
        SoundManager.instance.PlayEffect(audioClipList[Runtime.Random.Next(audioClipList.Count)]);
        var effect = effectPS[Runtime.Random.Next(effectPS.Count)];
        // The tile stands on the canvas; the burst is in the world, one unit below the tile's centre.
        var tile = selectionImages[serialNumber].position;
        var at = Runtime.MainCamera is { } cam ? cam.CanvasToWorldPoint(new Vector2(tile.X, tile.Y)) : tile;
        effect.gameObject.position = new Vector3(at.X, at.Y - 1, 0);
        effect.Play();
        After(0.5f, cheer ??= cheerSound);
    }

    public void cheerSound() => SoundManager.instance.PlayEffect(cheerUpSounds[Runtime.Random.Next(cheerUpSounds.Count)]);

    public override void CheckWiring(WiringCheck check)
    {
        TileScreen.Check(check, selectionImages, nameof(selectionImages));
        check.Expect(selectionImages.Count <= CakeTypes.Count,
            $"{nameof(selectionImages)}: {selectionImages.Count} tiles, but the kitchen has recipes for only {CakeTypes.Count} cake types");
        check.Expect(selectionSquareImages.Count >= selectionImages.Count,
            $"{nameof(selectionSquareImages)}: expected a picture for each of the {selectionImages.Count} tiles, found {selectionSquareImages.Count}");
        check.Expect(selectionCircleImages.Count >= selectionImages.Count,
            $"{nameof(selectionCircleImages)}: expected a picture for each of the {selectionImages.Count} tiles, found {selectionCircleImages.Count}");
        check.Expect(audioClipList.Count > 0, $"{nameof(audioClipList)}: expected at least one choice sound");
        check.Expect(cheerUpSounds.Count > 0, $"{nameof(cheerUpSounds)}: expected at least one cheer");
        check.Expect(effectPS.Count > 0, $"{nameof(effectPS)}: expected at least one choice effect");
    }
}
