namespace SprinkleStreet.Platform;

/// <summary>Draws one sprite at its object's transform, sorted by layer, then order, then tree order.</summary>
public sealed class SpriteRenderer : Component
{
    public const string DefaultLayer = "Default_Layer";
    public const string DragLayer = "Drag_Layer";

    /// <summary>Content id of the sprite ("filling/bowl"); none draws nothing.</summary>
    public string? sprite;
    public Color4 color = Color4.White;
    public string sortingLayerName = DefaultLayer;
    public int sortingOrder;
    public bool flipX;
    public bool flipY;

    public int SortingLayerRank => SortingLayers.Rank(sortingLayerName);
}

/// <summary>The sorting layers in drawing order, bottom first.</summary>
public static class SortingLayers
{
    private static readonly string[] Order = { "Background", SpriteRenderer.DefaultLayer, SpriteRenderer.DragLayer, "Foreground" };

    public static IReadOnlyList<string> Names => Order;

    public static bool IsKnown(string name) => Array.IndexOf(Order, name) >= 0;

    public static int Rank(string name)
    {
        int i = Array.IndexOf(Order, name);
        return i < 0 ? 1 : i;
    }
}
