using SprinkleStreet.Game.Album;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Autoplay.Plays;

/// <summary>
/// The photo album as a child plays it: a look at the board, one or two photos opened large, looked at
/// and closed again, then the home button back to the menu. A photo left open large is looked at and
/// closed first (the grown-ups' question over the album is the top layer's, and is cancelled there).
/// It acts on what the album says can be touched now: the large photo's close button while a photo
/// is shown large, else the photos on the board and the way home (the button that opens a door).
/// </summary>
[PlaysScene(AlbumScript.SceneName)]
public sealed class AlbumPlay : IScenePlay
{
    private const float Frame = 1f / 60f;
    /// <summary>A photo shown large is looked at this long: the bounce and a moment more.</summary>
    private const int LookAtPhotoFrames = 90;
    /// <summary>Seconds the board may still stand after the home tap before the child taps it again.</summary>
    private const float TapHomeAgainAfter = 3f;
    private const int MostHomeTaps = 3;
    /// <summary>The large photo's close button, and the name every photo button on the board starts with.</summary>
    public const string CloseName = "Close", PhotoPrefix = "Photo";

    private bool lookedAtBoard, lookedAtOpen;
    private int wanted = -1, opened;
    private int homeTaps;
    private double homeAt;
    private readonly List<SceneObject> photos = new(8);

    public string Step(PlayContext ctx)
    {
        var now = ctx.Now;
        if (now.Count == 0) return homeTaps > 0 ? "wait for the menu" : "wait for the album";
        if (Taps.Named(now, CloseName) != null) return lookedAtOpen ? "close the large photo" : "look at the photo";
        lookedAtOpen = false;
        if (homeTaps > 0 && !TapHomeAgain(ctx)) return "wait for the menu";
        if (wanted < 0 || (opened < wanted && Photos(now) > 0)) return "open a photo";
        return homeTaps == 0 ? "go home to the menu" : "go home to the menu again";
    }

    public Gesture? Next(PlayContext ctx)
    {
        var now = ctx.Now;
        if (now.Count == 0) return null;
        if (!lookedAtBoard)
        {
            lookedAtBoard = true;
            wanted = 1 + ctx.Random.Next(2);
            return Gesture.Pause("look at the board", ctx.ThinkFrames(Frame));
        }
        if (Taps.Named(now, CloseName) is { } close)
        {
            if (!lookedAtOpen) { lookedAtOpen = true; return Gesture.Pause("look at the photo", LookAtPhotoFrames); }
            return Gesture.Tap("the large photo's close button", ctx.Aim(close)).ThenWait(ctx.ThinkFrames(Frame));
        }
        if (homeTaps > 0 && !TapHomeAgain(ctx)) return null;
        int shown = Photos(now);
        if (homeTaps == 0 && opened < wanted && shown > 0)
        {
            opened++;
            return Gesture.Tap("a photo", ctx.Aim(photos[ctx.Random.Next(shown)], 0.1f)).ThenWait(ctx.ThinkFrames(Frame));
        }
        if (Home(now) is not { } home) return null;
        homeTaps++;
        homeAt = ctx.Runtime.Clock.unscaledTime;
        return Gesture.Tap("the home button", ctx.Aim(home));
    }

    /// <summary>The photos on the board that can be opened now, into <see cref="photos"/>; their number.</summary>
    private int Photos(List<Touchable> now)
    {
        photos.Clear();
        for (int i = 0; i < now.Count; i++)
            if (now[i].Thing.name.StartsWith(PhotoPrefix, StringComparison.Ordinal)) photos.Add(now[i].Thing);
        return photos.Count;
    }

    /// <summary>The way home: the board's button that opens a door to another screen.</summary>
    private static SceneObject? Home(List<Touchable> now)
    {
        for (int i = 0; i < now.Count; i++)
            if (now[i].Thing.GetComponent<AlbumDoor>() != null) return now[i].Thing;
        return null;
    }

    /// <summary>A tap can be lost (another finger let go while it was down): the board still stands, so the child taps home again.</summary>
    private bool TapHomeAgain(PlayContext ctx) =>
        homeTaps < MostHomeTaps && ctx.Runtime.Clock.unscaledTime - homeAt > TapHomeAgainAfter && Home(ctx.Now) != null;
}
