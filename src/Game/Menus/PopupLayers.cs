using SprinkleStreet.Game.Core;

namespace SprinkleStreet.Game.Menus;

/// <summary>
/// Where each of the menu's popups answers "what now?": over the screen, and over one another in the
/// order the menu draws them (a later card covers an earlier one), so the card on top is the one whose
/// buttons can be touched.
/// </summary>
public static class PopupLayers
{
    /// <summary>The grown-ups' privacy card, with the consent answers.</summary>
    public const int PrivacyCard = WhatNow.PopupOrder;
    /// <summary>The policy's details, on the privacy card.</summary>
    public const int PolicyDetails = WhatNow.PopupOrder + 1;
    /// <summary>The first-run privacy notice.</summary>
    public const int Notice = WhatNow.PopupOrder + 2;
    /// <summary>Leave the game?</summary>
    public const int Exit = WhatNow.PopupOrder + 3;
    /// <summary>Rate the game.</summary>
    public const int Rate = WhatNow.PopupOrder + 4;
    /// <summary>The grown-ups' corner and its confirmations.</summary>
    public const int GrownUpsCorner = WhatNow.PopupOrder + 5;
}
