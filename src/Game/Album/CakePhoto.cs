using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Album;

/// <summary>Reads a decorated cake into a photo draft: what the child sees on it is what the photo keeps.</summary>
public static class CakePhoto
{
    public const string DollPart = "Doll";
    /// <summary>The cake's base (the sponge) wears this tag; every other child holds layers.</summary>
    public const string BaseTag = "nonDragable";

    /// <summary>
    /// Fills <paramref name="draft"/> from the cake as it stands: each child of the cake but its base holds
    /// layers; a layer counts when it is shown and more than half opaque (layers fade in as they pour).
    /// The child named "Doll" holds the doll. Positions are taken on the cake, so its own size does not matter.
    /// </summary>
    public static void Describe(SceneObject cake, int mold, int cakeType, int box, int ribbon, DateTimeOffset date, PhotoDraft draft)
    {
        draft.mold = mold;
        draft.cake = cakeType;
        draft.box = box;
        draft.ribbon = ribbon;
        draft.date = date;
        var parts = cake.Children;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            if (part.tag == BaseTag || !part.ActiveSelf) continue;
            var layers = part.Children;
            for (int k = 0; k < layers.Count; k++)
            {
                var layer = layers[k];
                if (!layer.ActiveSelf || layer.GetComponent<SpriteRenderer>() is not { } sr || sr.sprite is not { } sprite) continue;
                if (sr.color.a <= 0.5f || !PhotoDescription.IsCakeSprite(sprite)) continue;
                var at = part.localPosition + layer.localPosition;
                var p = new PhotoPart(part.name, sprite, at.X, at.Y);
                if (part.name == DollPart) { draft.doll = p; draft.hasDoll = true; }
                else draft.AddLayer(p);
            }
        }
    }

    /// <summary>The mold a cake was made in, from its name ("circleCake"), or <paramref name="otherwise"/>.</summary>
    public static int MoldOf(SceneObject cake, int otherwise) =>
        cake.name.StartsWith("circle", StringComparison.OrdinalIgnoreCase) ? 1
        : cake.name.StartsWith("square", StringComparison.OrdinalIgnoreCase) ? 0
        : otherwise;
}
