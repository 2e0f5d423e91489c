using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Menus;

/// <summary>
/// The mold screen: the child taps the square or the circle mold. The tap stores the mold for every
/// stage after (0 square, 1 circle) and locks the screen; the tile's own scene switch leads on.
/// </summary>
public sealed class MoldSelectionScript : Script, IWhatNow
{
    public List<SceneObject> moldSelection = new();

    public override void Start()
    {
        if (Runtime.MainCamera is { } cam) cam.aspect = GameManager.cameraAspect;
    }

    /// <summary>Each mold tile while it takes a press (none once a mold is chosen).</summary>
    public void AnswerWhatNow(List<Touchable> now) => Taps.Add(now, moldSelection);

    [ClickIndex(0, 2)]
    public void moldIndex(int i)
    {
        GameManager.moldSelected = i;
        TileScreen.DimAndLock(moldSelection, i);
        TileScreen.Celebrate(Runtime, moldSelection, i);
    }

    public override void CheckWiring(WiringCheck check)
    {
        TileScreen.Check(check, moldSelection, nameof(moldSelection));
        check.Expect(moldSelection.Count == 2, $"{nameof(moldSelection)}: expected two tiles, the square mold and the circle mold, found {moldSelection.Count}");
    }
}
