using SprinkleStreet.Game.Album;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Autoplay.Plays;

/// <summary>
/// The photo album as a child plays it: a look at the board, one or two photos opened large, looked at
/// and closed again, then the home button back to the menu. A photo left open large is looked at and
/// closed first (the grown-ups' question over the album is the top layer's, and is cancelled there).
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

    private AlbumScript? album;
    private SceneObject? close;
    private bool lookedAtBoard, lookedAtOpen;
    private int wanted = -1, opened;
    private int homeTaps;
    private double homeAt;

    private AlbumScript? Album(PlayContext ctx)
    {
        if (album == null || !album.gameObject.IsLive)
        {
            album = ctx.FindScript<AlbumScript>();
            close = album?.largePanel?.FindChild("Close");
        }
        return album;
    }

    public string Step(PlayContext ctx)
    {
        var a = Album(ctx);
        if (a == null) return "wait for the album";
        if (a.opened >= 0) return lookedAtOpen ? "close the large photo" : "look at the photo";
        lookedAtOpen = false;
        if (homeTaps > 0 && !TapHomeAgain(ctx)) return "wait for the menu";
        if (wanted < 0 || (opened < wanted && Photo(a, 0) != null)) return "open a photo";
        return homeTaps == 0 ? "go home to the menu" : "go home to the menu again";
    }

    public Gesture? Next(PlayContext ctx)
    {
        var a = Album(ctx);
        if (a == null) return null;
        if (!lookedAtBoard)
        {
            lookedAtBoard = true;
            wanted = 1 + ctx.Random.Next(2);
            return Gesture.Pause("look at the board", ctx.ThinkFrames(Frame));
        }
        if (a.opened >= 0)
        {
            if (!lookedAtOpen) { lookedAtOpen = true; return Gesture.Pause("look at the photo", LookAtPhotoFrames); }
            return Pressable(close) ? Gesture.Tap("the large photo's close button", ctx.Aim(close!)).ThenWait(ctx.ThinkFrames(Frame)) : null;
        }
        if (homeTaps > 0 && !TapHomeAgain(ctx)) return null;
        if (homeTaps == 0 && opened < wanted && Photo(a, ctx.Random.Next(a.slotButtons.Count)) is { } photo)
        {
            opened++;
            return Gesture.Tap("a photo", ctx.Aim(photo, 0.1f)).ThenWait(ctx.ThinkFrames(Frame));
        }
        if (!Pressable(a.homeButton)) return null;
        homeTaps++;
        homeAt = ctx.Runtime.Clock.unscaledTime;
        return Gesture.Tap("the home button", ctx.Aim(a.homeButton!));
    }

    /// <summary>A polaroid's button on the page, from slot <paramref name="from"/> on (round the page), if one shows.</summary>
    private static SceneObject? Photo(AlbumScript a, int from)
    {
        int n = a.slotButtons.Count;
        for (int i = 0; i < n; i++)
        {
            var b = a.slotButtons[(from + i) % n];
            if (Pressable(b)) return b;
        }
        return null;
    }

    /// <summary>A tap can be lost (another finger let go while it was down): the board still stands, so the child taps home again.</summary>
    private bool TapHomeAgain(PlayContext ctx) =>
        homeTaps < MostHomeTaps && ctx.Runtime.Clock.unscaledTime - homeAt > TapHomeAgainAfter && Pressable(album?.homeButton);

    private static bool Pressable(SceneObject? b) =>
        b != null && b.IsLive && b.ActiveInHierarchy && b.GetComponent<UIButton>() is { interactable: true };
}
