/*
 * Measures the keyboard focus ring against real screen layouts, in screen pixels. The test opens
 * one of two cards, asks WhatNow which things can be touched there, and takes the ring for each
 * from FocusAim and FocusRing. Picture gives the rectangles of the card and the buttons in the
 * same pixels, which Inside and Overlap then compare.
 */
using System.Numerics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Core.Gate;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Menus;

/// <summary>
/// The keys' ring on the grown-ups' gate and corner, where buttons stand close together: at its widest
/// beat the ring round any button covers no other button's picture and stays on its card.
/// </summary>
public sealed class FocusRingFitTests
{
    public static TheoryData<string> Cards => new() { "the gate", "the corner" };

    [Theory, MemberData(nameof(Cards))]
    public void The_ring_round_each_button_leaves_its_neighbours_and_its_card_alone(string card)
    {
        var corner = new GrownUpsCorner();
        SceneObject cardPicture;
        if (card == "the gate")
        {
            corner.Tap("Canvas/GrownUpsButton");
            cardPicture = corner.Gate.CheckButton.gameObject.Parent!;
        }
        else
        {
            corner.Open();
            // Card ends in a slash, which Find would split into an empty last name and throw on.
            cardPicture = corner.Find(GrownUpsCorner.Card.TrimEnd('/'));
        }
        var rt = corner.Runtime;
        var things = new List<Touchable>();
        new WhatNow().Collect(rt, things);
        // With nothing to touch, the loops below would pass without checking a thing.
        Assert.NotEmpty(things);
        var cardRect = Picture(rt, cardPicture);

        foreach (var t in things)
        {
            Assert.True(FocusAim.TryRingRect(rt, t.Thing, out var focus), $"{card}: no ring for '{t.Thing.Path}'");
            var (outer, _) = FocusRing.At(focus, 0.25); // the widest beat
            Assert.True(Inside(outer, cardRect), $"{card}: the ring round '{t.Thing.name}' ({outer}) leaves the card ({cardRect})");
            foreach (var other in things)
            {
                if (ReferenceEquals(other.Thing, t.Thing)) continue;
                var picture = Picture(rt, other.Thing);
                Assert.False(Overlap(outer, picture), $"{card}: the ring round '{t.Thing.name}' ({outer}) covers '{other.Thing.name}' ({picture})");
            }
        }
    }

    /// <summary>A canvas object's picture on the screen, pixels.</summary>
    private static RectF Picture(Runtime rt, SceneObject obj)
    {
        // The image's size comes first, and the button's hit size stands in where there is no
        // image; the absolute scale keeps a mirrored object's size positive.
        var size = (obj.GetComponent<UIImage>()?.size ?? obj.RequireComponent<UIButton>().HitSize) * Vector2.Abs(obj.lossyScale);
        var c = new Vector2(obj.position.X, obj.position.Y);
        var a = Canvas.CanvasToScreen(rt.Screen, c - size / 2);
        var b = Canvas.CanvasToScreen(rt.Screen, c + size / 2);
        // The corners are sorted again after the mapping, as an axis may flip: (10, 90) and (50,
        // 40) give a corner at (10, 40) and a size of 40 by 50.
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>
    /// Strict comparisons let edges touch: spans 0 to 10 and 10 to 20 do not overlap.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) =>
        a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;

    /// <summary>
    /// Shared edges count as inside.
    /// </summary>
    private static bool Inside(RectF a, RectF b) =>
        a.x >= b.x && a.y >= b.y && a.x + a.width <= b.x + b.width && a.y + a.height <= b.y + b.height;
}
