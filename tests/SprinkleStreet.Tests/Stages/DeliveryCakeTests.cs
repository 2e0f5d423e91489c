using SprinkleStreet.Game.Album;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Core;

namespace SprinkleStreet.Tests.Stages;

/// <summary>The van wears the child's box and ribbon, and the customer gets the very cake the child made.</summary>
public class DeliveryCakeTests
{
    private static DeliveryScene Open(int box, int ribbon, int mold = 0, int cake = 0, SceneObject? finished = null) =>
        new(runtime =>
        {
            GameManager.moldSelected = mold;
            GameManager.cakeSelected = cake;
            GameManager.boxDesignSelected = box;
            GameManager.ribbonSelected = ribbon;
            if (finished != null) GameManager.KeepFinishedCake(finished);
        });

    private static SpriteRenderer Part(DeliveryScene s, string name) => Part(s.Stage.customerCake!, name);

    private static SpriteRenderer Part(SceneObject photo, string name) =>
        photo.FindChild("Cake")!.FindChild(name)!.GetComponent<SpriteRenderer>()!;

    private static string? SpriteOf(SpriteRenderer? r) => r!.sprite;

    // The main colour of each design's and ribbon's art in the packing room (the rainbow ribbon as its plum
    // stripe): the box in the customer's hands is the box the van carried.
    private static readonly string[] BoxArt = { "#FF8FB1", "#9BE3C8", "#8FD3FF", "#FFE27A", "#B98CD8" };
    private static readonly string[] RibbonArt = { "#FF5C8A", "#FFC83D", "#4FB3F0", "#3CCB8F", "#B98CD8" };

    private static void AssertColour(string hex, Color4 actual, string what)
    {
        Assert.True(Color4.TryParseHex(hex, out var expected));
        Assert.True(MathF.Abs(expected.r - actual.r) < 0.003f && MathF.Abs(expected.g - actual.g) < 0.003f && MathF.Abs(expected.b - actual.b) < 0.003f,
            $"{what}: expected {hex}, found {actual}");
    }

    public static TheoryData<int, int> Choices()
    {
        var data = new TheoryData<int, int>();
        for (int box = 0; box < PhotoDescription.DesignCount; box++)
            for (int ribbon = 0; ribbon < PhotoDescription.DesignCount; ribbon++) data.Add(box, ribbon);
        return data;
    }

    [Theory, MemberData(nameof(Choices))]
    public void The_van_wears_the_box_design_and_ribbon_chosen_in_the_packing_room(int box, int ribbon)
    {
        var s = Open(box, ribbon);
        var d = s.Stage;
        string b = $"packing/box{box + 1}", r = $"packing/ribbon{ribbon + 1}";

        Assert.Equal((b + "_back", b + "_front", b + "_lid"), (SpriteOf(d.boxBack), SpriteOf(d.boxFront), SpriteOf(d.boxLid)));
        Assert.Equal((r + "_band", r + "_bow"), (SpriteOf(d.ribbonBand), SpriteOf(d.ribbonBow)));
        Assert.True(d.vanBox!.ActiveInHierarchy);
        // The cake reaches the customer in the same box and ribbon.
        AssertColour(BoxArt[box], Part(s, "BoxFront").color, "the box in the customer's hands");
        AssertColour(RibbonArt[ribbon], Part(s, "Ribbon").color, "the ribbon in the customer's hands");
    }

    [Fact]
    public void The_customer_gets_the_cake_the_child_decorated_in_its_mold_colour_toppings_and_doll()
    {
        var s = Open(box: 3, ribbon: 1, mold: 1, cake: 3, finished: FinishedCakeTests.DecoratedCake());
        // The cake has been handed over: a later round's delivery shows its own.
        Assert.Null(GameManager.finishedCake);
        Assert.False(s.Stage.cakeInHands!.ActiveSelf, "the cake stays in its box until the customer opens it");
        // On the way it shows through the window of the box on the roof, bare (the box is the van's own).
        var inside = s.Stage.cakeInBox!;
        Assert.True(inside.ActiveInHierarchy);
        Assert.Equal(CakeView.CircleSponge, Part(inside, "Sponge").sprite);
        Assert.Equal(("decoration/cream_circle_strawberry", true), (Part(inside, "Layer1").sprite, Part(inside, "Layer1").gameObject.ActiveSelf));
        Assert.Equal(("decoration/doll_bunny", true), (Part(inside, "Doll").sprite, Part(inside, "Doll").gameObject.ActiveSelf));
        Assert.False(Part(inside, "BoxFront").gameObject.ActiveSelf || Part(inside, "Ribbon").gameObject.ActiveSelf);

        s.DriveToFinish();
        s.WaitForHandOver();

        Assert.True(s.Stage.customerCake!.ActiveInHierarchy);
        var sponge = Part(s, "Sponge");
        Assert.Equal((CakeView.CircleSponge, CakeTypes.BatterColor(3)), (sponge.sprite, sponge.color));
        var cream = Part(s, "Layer1");
        Assert.True(cream.gameObject.ActiveSelf);
        Assert.Equal(("decoration/cream_circle_strawberry", 0.55f), (cream.sprite, cream.gameObject.localPosition.Y));
        Assert.False(Part(s, "Layer2").gameObject.ActiveSelf, "the syrup that never poured is not on the cake");
        var doll = Part(s, "Doll");
        Assert.True(doll.gameObject.ActiveSelf);
        Assert.Equal("decoration/doll_bunny", doll.sprite);
        AssertColour(BoxArt[3], Part(s, "BoxFront").color, "the box in the customer's hands");
        // The card of the polaroid is not drawn: only the cake in its box is in the customer's hands.
        Assert.Null(s.Stage.customerCake.GetComponent<SpriteRenderer>());
    }

    public static TheoryData<int, int, int> StartedHere => new()
    {
        // mold, cake type, a box design left over from nowhere (a run opened on the delivery)
        { 0, 0, 0 },
        { 1, 4, 0 },
        { 1, 2, 9 },
    };

    [Theory, MemberData(nameof(StartedHere))]
    public void A_run_started_at_the_delivery_shows_the_first_design_and_a_plain_cake_of_the_chosen_mold_and_type(int mold, int cake, int box)
    {
        var s = Open(box, ribbon: box, mold, cake);

        Assert.Equal(("packing/box1_front", "packing/ribbon1_bow"), (SpriteOf(s.Stage.boxFront), SpriteOf(s.Stage.ribbonBow)));
        s.DriveToFinish();
        s.WaitForHandOver();
        var sponge = Part(s, "Sponge");
        Assert.Equal((mold == 1 ? CakeView.CircleSponge : CakeView.SquareSponge, CakeTypes.BatterColor(cake)), (sponge.sprite, sponge.color));
        for (int i = 0; i < CakeView.LayerSlots; i++) Assert.False(Part(s, CakeView.LayerName(i)).gameObject.ActiveSelf);
        Assert.False(Part(s, "Doll").gameObject.ActiveSelf);
        AssertColour(BoxArt[0], Part(s, "BoxFront").color, "the box in the customer's hands");
    }
}
