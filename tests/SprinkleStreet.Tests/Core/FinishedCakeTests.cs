using System.Numerics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Core;

/// <summary>The cake the run finished, carried from the packing room to the customer.</summary>
public class FinishedCakeTests
{
    /// <summary>
    /// A decorated cake as the workshop hands it on: the sponge, a poured cream layer, a syrup layer that
    /// never poured (still see-through), and the doll.
    /// </summary>
    internal static SceneObject DecoratedCake(string name = "circleCake")
    {
        var cake = new SceneObject(name);
        Part(cake, "Sponge", "decoration/sponge_circle", Vector3.Zero).tag = "nonDragable";
        Part(cake, "Cream", "decoration/cream_circle_strawberry", new Vector3(0, 0.55f, 0));
        Part(cake, "Syrup", "decoration/syrup_circle_2", new Vector3(0, 0.2f, 0)).Children[0].GetComponent<SpriteRenderer>()!.color = new Color4(1, 1, 1, 0);
        Part(cake, "Doll", "decoration/doll_bunny", new Vector3(0, 1.6f, 0));
        return cake;
    }

    private static SceneObject Part(SceneObject cake, string name, string sprite, Vector3 at)
    {
        var part = new SceneObject(name);
        part.SetParent(cake);
        var layer = new SceneObject("Layer");
        layer.SetParent(part);
        layer.localPosition = at;
        layer.AddComponent<SpriteRenderer>().sprite = sprite;
        return part;
    }

    [Fact]
    public void The_finished_cake_is_kept_as_the_child_sees_it_through_a_scene_change_until_it_is_handed_over()
    {
        var host = GameHost.Open(1);
        Assert.Null(GameManager.finishedCake);
        GameManager.moldSelected = 0; // the cake's own shape wins over a stale choice
        GameManager.cakeSelected = 3;
        GameManager.boxDesignSelected = 4;
        GameManager.ribbonSelected = 2;

        GameManager.KeepFinishedCake(DecoratedCake());
        host.Runtime.LoadSceneNow(SceneCatalog.NameOf(2));
        host.Step();

        var kept = GameManager.finishedCake;
        Assert.NotNull(kept);
        Assert.Equal((1, 3, 4, 2), (kept.mold, kept.cake, kept.box, kept.ribbon));
        Assert.Equal(1, kept.layerCount);
        Assert.Equal(("Cream", "decoration/cream_circle_strawberry", 0.55f), (kept.Layer(0).part, kept.Layer(0).sprite, kept.Layer(0).y));
        Assert.True(kept.hasDoll);
        Assert.Equal("decoration/doll_bunny", kept.doll.sprite);

        GameManager.ForgetFinishedCake();
        Assert.Null(GameManager.finishedCake);

        // A later round keeps its own cake, with nothing left over from the first.
        var plain = new SceneObject("squareCake");
        GameManager.KeepFinishedCake(plain);
        Assert.Equal((0, 0, false), (GameManager.finishedCake!.mold, GameManager.finishedCake.layerCount, GameManager.finishedCake.hasDoll));
    }
}
