/*
 * Checks the drawing order that CakeView.Problem demands of a polaroid: the doll has to lie above
 * the topmost cake layer. Polaroid builds a complete object tree with those two orders left open,
 * and the theory compares the exact message, with null for a usable tree.
 */
using SprinkleStreet.Game.Album;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Tests.Album;

/// <summary>A polaroid the photo cannot be drawn on is named before it is used.</summary>
public class CakeViewTests
{
    /// <summary>A polaroid with every part, drawn in the orders given (the doll's last).</summary>
    private static SceneObject Polaroid(int dollOrder, int topLayerOrder)
    {
        var root = new SceneObject("Photo");
        var cake = new SceneObject("Cake");
        cake.SetParent(root);
        void Part(string name, int order)
        {
            var part = new SceneObject(name);
            part.AddComponent(new SpriteRenderer { sprite = "decoration/sponge_square", sortingOrder = order });
            part.SetParent(cake);
        }
        Part("BoxBack", 1);
        Part("Sponge", 2);
        // Layers count up from order 3, just above the sponge's 2. Only the last one takes the
        // order under test.
        for (int i = 0; i < CakeView.LayerSlots; i++) Part(CakeView.LayerName(i), i == CakeView.LayerSlots - 1 ? topLayerOrder : 3 + i);
        Part("Doll", dollOrder);
        Part("BoxFront", 12);
        Part("Ribbon", 13);
        return root;
    }

    /// <summary>
    /// The doll must be strictly higher: 11 over 10 passes, while an equal 10 over 10 is already
    /// refused.
    /// </summary>
    [Theory]
    [InlineData(11, 10, null)]
    [InlineData(10, 10, "expected Cake/Doll drawn over Cake/Layer8: its order 10 must be above the layer's 10")]
    [InlineData(11, 20, "expected Cake/Doll drawn over Cake/Layer8: its order 11 must be above the layer's 20")]
    public void A_polaroid_whose_doll_would_sit_under_a_topping_is_named(int dollOrder, int topLayerOrder, string? problem) =>
        Assert.Equal(problem, CakeView.Problem(Polaroid(dollOrder, topLayerOrder)));
}
