using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Tests.Kit;

/// <summary>The game's answer to "what can be touched now?", as short lines a test compares.</summary>
public static class WhatNowAnswer
{
    /// <summary>"Tap name" for a tap, "Drag name -> target" for a carry, in the answer's order.</summary>
    public static string[] Of(Runtime runtime)
    {
        var now = new List<Touchable>();
        new WhatNow().Collect(runtime, now);
        return now.Select(t => t.Target is { } to ? $"{t.Kind} {t.Thing.name} -> {to.name}" : $"{t.Kind} {t.Thing.name}").ToArray();
    }
}
