using System.Numerics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Album;

/// <summary>
/// The camera at the end of the line: the finished cake is "photographed" with a short white flash and
/// a camera click, its photo pops out over the cake and flies into the album icon, which bounces to
/// take it. The photo is kept in the album the moment it is taken. Placed in a scene from the shared
/// "PhotoCapture" template; a stage calls <see cref="Take"/> and goes on when it is done.
/// </summary>
public sealed class PhotoCapture : Script
{
    public const float FlashSeconds = 0.4f;
    public const float ShowSeconds = 0.6f;
    public const float FlySeconds = 0.7f;
    public const float LandedSeconds = 0.9f;
    public const float IconSeconds = 0.25f;
    public const string BounceState = "bounce";

    /// <summary>The polaroid that pops out and flies (an "AlbumPhoto"), hidden until a photo is taken.</summary>
    public SceneObject? photo;
    /// <summary>The white flash over the whole screen, hidden until then.</summary>
    public SceneObject? flash;
    /// <summary>The album icon on the canvas the photo flies into, hidden until then.</summary>
    public SceneObject? albumIcon;
    public AudioClip? shutterSound;
    public AudioClip? landSound;
    /// <summary>The photo's size as it pops out over the cake.</summary>
    public float photoScale = 0.75f;
    /// <summary>The photo's size as it reaches the icon.</summary>
    public float landedScale = 0.1f;

    /// <summary>A photo is on its way: from the flash until the icon has gone again.</summary>
    [RuntimeState] public bool IsTaking;

    private CakeView? view;
    private Action? whenDone;
    private Action fly = null!, landed = null!, iconAway = null!, finished = null!;

    /// <summary>The camera of the current scene, if it has one.</summary>
    public static PhotoCapture? InScene(Runtime runtime) => runtime.Objects.FindFirst<PhotoCapture>();

    public override void Awake()
    {
        fly = Fly;
        landed = Landed;
        iconAway = IconAway;
        finished = Finished;
    }

    public override void Start()
    {
        view ??= new CakeView(photo!, Runtime.Content, "Foreground", 100);
        view.Hide();
        flash!.SetActive(false);
        albumIcon!.SetActive(false);
    }

    /// <summary>
    /// Photographs <paramref name="cake"/> with the box design and ribbon chosen for it (-1 for none) and
    /// keeps the photo in the album; <paramref name="done"/> runs once the photo is in the album icon and
    /// the icon has gone. A second call while a photo is on its way is turned down (false).
    /// </summary>
    public bool Take(SceneObject cake, int boxDesign, int ribbon, Action? done = null)
    {
        ArgumentNullException.ThrowIfNull(cake);
        if (IsTaking) return false;
        view ??= new CakeView(photo!, Runtime.Content, "Foreground", 100);
        var album = PhotoAlbum.Of(Runtime);
        var draft = album.Store.RentDraft();
        if (draft == null)
        {
            Log("album: the last photos are still being written; this one is not kept");
            return false;
        }
        IsTaking = true;
        whenDone = done;
        CakePhoto.Describe(cake, CakePhoto.MoldOf(cake, GameManager.moldSelected), GameManager.cakeSelected,
            boxDesign, ribbon, album.Time.GetUtcNow(), draft);
        view.Show(draft);
        album.Store.Submit(draft);

        SoundManager.instance.PlayEffect(shutterSound);
        flash!.SetActive(true);
        if (flash.GetComponent<UIImage>() is { } img) img.color = img.color.WithAlpha(1f);
        Runtime.Tweens.Alpha(flash, 0f, FlashSeconds).SetEase(Ease.OutQuad);

        var p = photo!;
        p.position = new Vector3(cake.position.X, cake.position.Y, 0);
        p.localRotation = 0;
        p.localScale = new Vector3(photoScale * 0.6f, photoScale * 0.6f, 1);
        Runtime.Tweens.Scale(p, new Vector3(photoScale, photoScale, 1), FlashSeconds).SetEase(Ease.OutBack);

        var icon = albumIcon!;
        icon.SetActive(true);
        icon.localScale = Vector3.Zero;
        Runtime.Tweens.Scale(icon, Vector3.One, IconSeconds).SetEase(Ease.OutBack);
        After(ShowSeconds, fly);
        return true;
    }

    private void Fly()
    {
        var p = photo!;
        var to = IconWorldPoint();
        Runtime.Tweens.Move(p, to, FlySeconds).SetEase(Ease.InQuad).OnComplete(landed);
        Runtime.Tweens.Scale(p, new Vector3(landedScale, landedScale, 1), FlySeconds).SetEase(Ease.InQuad);
        Runtime.Tweens.RotateBy(p, -25f, FlySeconds);
    }

    /// <summary>Where the album icon stands, in the world the photo flies through.</summary>
    public Vector3 IconWorldPoint()
    {
        var at = albumIcon!.position;
        return Runtime.MainCamera is { } cam ? cam.CanvasToWorldPoint(new Vector2(at.X, at.Y)) with { Z = 0 } : Vector3.Zero;
    }

    private void Landed()
    {
        view!.Hide();
        flash!.SetActive(false);
        SoundManager.instance.PlayEffect(landSound);
        if (albumIcon!.GetComponent<Animator>() is { } anim)
        {
            anim.enabled = true;
            anim.Play(BounceState);
        }
        After(LandedSeconds, iconAway);
    }

    private void IconAway() => Runtime.Tweens.Scale(albumIcon!, Vector3.Zero, IconSeconds).OnComplete(finished);

    private void Finished()
    {
        albumIcon!.SetActive(false);
        IsTaking = false;
        var done = whenDone;
        whenDone = null;
        done?.Invoke();
    }

    public override void CheckWiring(WiringCheck check)
    {
        check.NotNull(photo, nameof(photo));
        if (photo != null && CakeView.Problem(photo) is { } bad) check.Fail($"{nameof(photo)} '{photo.Path}': {bad}");
        check.Expect(flash?.GetComponent<UIImage>() != null, $"{nameof(flash)}: expected an object with a UIImage over the screen");
        check.Expect(albumIcon?.GetComponent<UIImage>() != null, $"{nameof(albumIcon)}: expected an object with a UIImage on a canvas");
        if (albumIcon?.GetComponent<Animator>() is { } a)
            check.Expect(a.states.ContainsKey(BounceState), $"{nameof(albumIcon)}: expected an animator state \"{BounceState}\"");
        else check.Fail($"{nameof(albumIcon)}: expected an Animator with a \"{BounceState}\" state");
        check.NotNull(shutterSound, nameof(shutterSound));
        check.Expect(photoScale > 0 && landedScale > 0, "photoScale and landedScale: expected sizes above zero");
    }
}
