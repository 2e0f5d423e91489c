using System.Numerics;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Menus;

/// <summary>
/// What the mold and cake type screens share: a tile is a button with an idle animation and a first
/// child holding its picture. Once a choice is made every tile stops and takes no more presses, so that
/// one choice is made and the scene switch on the tapped tile leads on; the others dim to half, while
/// the chosen one stays bright for its celebration.
/// </summary>
public static class TileScreen
{
    public static readonly Color4 Dimmed = new(1, 1, 1, 0.5f);

    /// <summary>Locks every tile, the tapped one included, and dims every tile but the chosen one, which shows in full.</summary>
    public static void DimAndLock(List<SceneObject> tiles, int chosen)
    {
        for (int i = 0; i < tiles.Count; i++)
        {
            var tile = tiles[i];
            tile.localScale = Vector3.One;
            if (tile.GetComponent<Animator>() is { } anim) anim.enabled = false;
            if (tile.GetComponent<UIButton>() is { } button) button.interactable = false;
            if (Picture(tile) is { } picture) picture.color = i == chosen ? Color4.White : Dimmed;
        }
    }

    /// <summary>How long the choice is celebrated: the chosen picture bounces while the other tiles drop away.</summary>
    public const float CelebrateSeconds = 0.5f;
    /// <summary>How far the tiles not chosen drop (canvas units), and how much bigger the chosen picture bounces.</summary>
    public const float DropBy = 260f;
    public const float ChosenGrows = 1.18f;

    /// <summary>
    /// The choice celebrated: the chosen tile's picture bounces bigger for half a second, bright, and
    /// sparkles (the screen's <see cref="ChoiceSparkle"/>, if it has one), while
    /// every other tile (its badge with it) drops away and fades, a moment after. The tiles stay locked;
    /// the tile's own scale stays as it is.
    /// </summary>
    public static void Celebrate(Runtime runtime, List<SceneObject> tiles, int chosen)
    {
        for (int i = 0; i < tiles.Count; i++)
        {
            var tile = tiles[i];
            if (i == chosen)
            {
                if (tile.Children.Count > 0)
                    runtime.Tweens.Scale(tile.Children[0], new Vector3(ChosenGrows, ChosenGrows, 1), CelebrateSeconds).SetEase(Ease.OutElastic);
                continue;
            }
            // The fade paints the tile and all on it from the tile's own alpha: from the dimmed one, so
            // nothing not chosen shows bright again as it goes.
            if (tile.GetComponent<UIImage>() is { } frame) frame.color = frame.color.WithAlpha(Dimmed.a);
            runtime.Tweens.MoveLocal(tile, tile.localPosition - new Vector3(0, DropBy, 0), CelebrateSeconds).SetEase(Ease.InQuad).SetDelay(0.08f);
            runtime.Tweens.Alpha(tile, 0f, CelebrateSeconds).SetDelay(0.08f);
        }
        if (chosen >= 0 && chosen < tiles.Count) runtime.Objects.FindFirst<ChoiceSparkle>(includeInactive: true)?.Burst(tiles[chosen]);
    }

    /// <summary>The tile's picture: the image on its first child.</summary>
    public static UIImage? Picture(SceneObject tile) =>
        tile.Children.Count > 0 ? tile.Children[0].GetComponent<UIImage>() : null;

    /// <summary>
    /// The scene's checks of one tile list: a button, a picture on the first child and a scene switch on
    /// each tile (a tile that locks the screen without leading on would leave the child stuck).
    /// </summary>
    public static void Check(WiringCheck check, List<SceneObject> tiles, string field)
    {
        check.Expect(tiles.Count > 0, $"{field}: expected at least one tile, found none");
        for (int i = 0; i < tiles.Count; i++)
        {
            var t = tiles[i];
            if (t == null) { check.Fail($"{field}[{i}]: refers to nothing"); continue; }
            check.Expect(t.GetComponent<UIButton>() != null, $"{field}[{i}] '{t.Path}': expected a button");
            check.Expect(Picture(t) != null, $"{field}[{i}] '{t.Path}': expected its first child to hold the tile's picture");
            check.Expect(t.GetComponent<Core.GoToNextSceneScript>() != null,
                $"{field}[{i}] '{t.Path}': expected a scene switch (GoToNextSceneScript) on the tile; a tap would lock the screen and lead nowhere");
        }
    }
}
