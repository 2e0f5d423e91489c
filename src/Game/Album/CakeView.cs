using System.Numerics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Album;

/// <summary>
/// Draws a photographed cake on a polaroid (the shared "AlbumPhoto" template) from its description,
/// with the game's own sprites: the sponge of its mold in its cake type's colour, each topping layer,
/// the doll, and the open box of its design with its ribbon. Nothing is made when a photo is shown:
/// the polaroid's parts are found once and only re-dressed.
/// </summary>
public sealed class CakeView
{
    public const string SquareSponge = "decoration/sponge_square";
    public const string CircleSponge = "decoration/sponge_circle";
    /// <summary>How many topping layers a polaroid has room for (named Layer1, Layer2, …).</summary>
    public const int LayerSlots = PhotoDescription.MaxLayers;

    /// <summary>
    /// The box designs and ribbons, tinted on one shape each, in the packing room's order: each is the
    /// colour the room's design of that number is drawn in (the rainbow ribbon shows as plum).
    /// </summary>
    public static readonly Color4[] BoxColours =
    {
        new(1.000f, 0.561f, 0.694f), // strawberry dots
        new(0.608f, 0.890f, 0.784f), // mint stripes
        new(0.561f, 0.827f, 1.000f), // sky stars
        new(1.000f, 0.886f, 0.478f), // lemon hearts
        new(0.725f, 0.549f, 0.847f), // plum sparkles
    };

    public static readonly Color4[] RibbonColours =
    {
        new(1.000f, 0.361f, 0.541f), // cherry
        new(1.000f, 0.784f, 0.239f), // gold
        new(0.310f, 0.702f, 0.941f), // blue
        new(0.235f, 0.796f, 0.561f), // green
        new(0.725f, 0.549f, 0.847f), // rainbow
    };

    private readonly IContentLibrary content;
    private readonly SpriteRenderer sponge;
    private readonly SpriteRenderer[] layers = new SpriteRenderer[LayerSlots];
    private readonly SpriteRenderer doll;
    private readonly SpriteRenderer boxBack, boxFront, ribbon;

    public SceneObject Root { get; }

    /// <summary>The photo now shown, or null.</summary>
    public Photo? Shown { get; private set; }

    /// <param name="root">A polaroid made from the "AlbumPhoto" template.</param>
    /// <param name="layer">The sorting layer its sprites draw on.</param>
    /// <param name="order">The sorting order of the card; its parts draw just above it.</param>
    public CakeView(SceneObject root, IContentLibrary content, string layer = SpriteRenderer.DefaultLayer, int order = 0)
    {
        Root = root;
        this.content = content;
        var cake = root.FindChild("Cake") ?? throw new InvalidOperationException($"'{root.Path}': expected a polaroid with a Cake child");
        sponge = Part(cake, "Sponge");
        boxBack = Part(cake, "BoxBack");
        boxFront = Part(cake, "BoxFront");
        ribbon = Part(cake, "Ribbon");
        doll = Part(cake, "Doll");
        for (int i = 0; i < LayerSlots; i++) layers[i] = Part(cake, LayerName(i));
        var all = new List<SpriteRenderer>(16);
        root.GetComponentsInChildren(all, includeInactive: true);
        foreach (var sr in all)
        {
            sr.sortingLayerName = layer;
            sr.sortingOrder += order;
        }
    }

    private static readonly string[] layerNames = Enumerable.Range(1, LayerSlots).Select(i => "Layer" + i).ToArray();
    public static string LayerName(int i) => layerNames[i];

    private static SpriteRenderer Part(SceneObject cake, string name) =>
        cake.FindChild(name)?.GetComponent<SpriteRenderer>() ?? throw new InvalidOperationException($"'{cake.Path}': expected a child '{name}' with a sprite");

    /// <summary>Whether an object is a polaroid this view can draw on.</summary>
    public static string? Problem(SceneObject root)
    {
        var cake = root.FindChild("Cake");
        if (cake == null) return "expected a polaroid (the AlbumPhoto template) with a Cake child";
        foreach (var name in new[] { "Sponge", "BoxBack", "BoxFront", "Ribbon", "Doll" }.Concat(layerNames))
            if (cake.FindChild(name)?.GetComponent<SpriteRenderer>() == null) return $"expected Cake/{name} with a sprite";
        // The doll stands on the finished cake: over the sponge and every topping layer.
        int doll = cake.FindChild("Doll")!.GetComponent<SpriteRenderer>()!.sortingOrder;
        foreach (var name in layerNames.Prepend("Sponge"))
            if (cake.FindChild(name)!.GetComponent<SpriteRenderer>()!.sortingOrder >= doll)
                return $"expected Cake/Doll drawn over Cake/{name}: its order {doll} must be above the layer's {cake.FindChild(name)!.GetComponent<SpriteRenderer>()!.sortingOrder}";
        return null;
    }

    /// <summary>Dresses the polaroid as the photo's cake and shows it.</summary>
    public void Show(Photo photo)
    {
        Shown = photo;
        var d = photo.Description;
        Dress(d.mold, d.cake, d.box, d.ribbon);
        int n = Math.Min(d.layers.Count, LayerSlots);
        for (int i = 0; i < LayerSlots; i++)
        {
            if (i < n) SetPart(layers[i], d.layers[i]);
            else layers[i].gameObject.SetActive(false);
        }
        if (d.doll is { } dl) SetPart(doll, dl);
        else doll.gameObject.SetActive(false);
        Root.SetActive(true);
    }

    /// <summary>Dresses the polaroid as a photo being taken (from its draft) and shows it.</summary>
    public void Show(PhotoDraft draft)
    {
        Shown = null;
        Dress(draft.mold, draft.cake, draft.box, draft.ribbon);
        for (int i = 0; i < LayerSlots; i++)
        {
            if (i < draft.layerCount) SetPart(layers[i], draft.Layer(i));
            else layers[i].gameObject.SetActive(false);
        }
        if (draft.hasDoll) SetPart(doll, draft.doll);
        else doll.gameObject.SetActive(false);
        Root.SetActive(true);
    }

    public void Hide()
    {
        Shown = null;
        Root.SetActive(false);
    }

    private void Dress(int mold, int cake, int box, int ribbonDesign)
    {
        sponge.sprite = mold == 1 ? CircleSponge : SquareSponge;
        sponge.color = CakeTypes.BatterColor(cake);
        bool boxed = box >= 0 && box < BoxColours.Length;
        boxBack.gameObject.SetActive(boxed);
        boxFront.gameObject.SetActive(boxed);
        if (boxed) boxBack.color = boxFront.color = BoxColours[box];
        bool tied = ribbonDesign >= 0 && ribbonDesign < RibbonColours.Length;
        ribbon.gameObject.SetActive(tied);
        if (tied) ribbon.color = RibbonColours[ribbonDesign];
    }

    private void SetPart(SpriteRenderer sr, PhotoPart part)
    {
        // A sprite this game does not have (a photo from another version) is left out, not drawn blank.
        bool known = PhotoDescription.IsCakeSprite(part.sprite) && content.HasSprite(part.sprite);
        sr.gameObject.SetActive(known);
        if (!known) return;
        sr.sprite = part.sprite;
        sr.color = Color4.White;
        sr.gameObject.localPosition = new Vector3(part.x, part.y, 0);
    }
}
