using System.Text.Json;
using Microsoft.Xna.Framework;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Desktop.Rendering;

/// <summary>
/// Where a scene's sprites go on the pages: tallest first onto what is left of the first page (above
/// its glyph band, beside the backgrounds' places), then onto further pages as they fill. A sprite
/// never goes missing: one that does not fit what is left starts the next page.
/// </summary>
internal static class ScenePage
{
    /// <summary>A sprite to place: its id and its size in pixels without padding.</summary>
    internal readonly record struct Want(string id, int width, int height);

    /// <summary>
    /// Places the sprites on <paramref name="pages"/> (what is left of each), adding pages from
    /// <paramref name="newPage"/> when they are full; returns each sprite's page and inner rectangle.
    /// A sprite larger than a fresh page throws: the atlas scale keeps every sprite within one.
    /// </summary>
    public static List<(string id, int page, Rectangle inner)> Place(IEnumerable<Want> sprites, List<Skyline> pages, Func<Skyline> newPage)
    {
        var placed = new List<(string, int, Rectangle)>();
        var order = sprites.OrderByDescending(s => s.height).ThenByDescending(s => s.width).ThenBy(s => s.id, StringComparer.Ordinal).ToList();
        foreach (var s in order)
        {
            int w = s.width + 2 * SpriteAtlas.Padding, h = s.height + 2 * SpriteAtlas.Padding;
            int at = -1, x = 0, y = 0;
            for (int p = 0; p < pages.Count && at < 0; p++)
                if (pages[p].TryPlace(w, h, out x, out y)) at = p;
            if (at < 0)
            {
                var fresh = newPage();
                if (!fresh.TryPlace(w, h, out x, out y))
                    throw new ArgumentException($"the sprite '{s.id}' is {s.width} × {s.height} pixels, more than a page holds", nameof(sprites));
                pages.Add(fresh);
                at = pages.Count - 1;
            }
            placed.Add((s.id, at, new Rectangle(x + SpriteAtlas.Padding, y + SpriteAtlas.Padding, s.width, s.height)));
        }
        return placed;
    }

    /// <summary>
    /// Where a scene's sprites go: all on the first page when they fit there; else the shared ones on
    /// the first page (with the glyphs and the backgrounds) and the scene's own on a page of their own,
    /// so that a frame's world is one draw call and its text and top layer another. <paramref name="room"/>
    /// is what is left of each page afterwards.
    /// </summary>
    public static List<(string id, int page, Rectangle inner)> PlanScene(IReadOnlyList<Want> sprites, Func<string, bool> isShared, Skyline firstPage, Func<Skyline> newPage, out List<Skyline> room)
    {
        room = new List<Skyline> { firstPage.Copy() };
        var all = Place(sprites, room, newPage);
        if (room.Count == 1) return all;
        room = new List<Skyline> { firstPage.Copy() };
        var placed = Place(sprites.Where(s => isShared(s.id)), room, newPage);
        var own = new List<Skyline> { newPage() };
        foreach (var (id, page, inner) in Place(sprites.Where(s => !isShared(s.id)), own, newPage)) placed.Add((id, room.Count + page, inner));
        room.AddRange(own);
        return placed;
    }

    public static bool IsShared(string id)
    {
        foreach (var folder in SharedFolders)
            if (id.StartsWith(folder, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Art folders drawn over any scene: the fader, the hint hand, the sparkles, the top layer's cards.</summary>
    public static readonly string[] SharedFolders = { "shared/", "ads/" };

    /// <summary>
    /// Every sprite a scene may draw: those its file and the template files it includes name (in any
    /// field, a script's too), those of the animations and particle presets they name, every sprite of
    /// the same kind as one of those (a script picks "decoration/cream_circle_chocolate" for the player's
    /// cake where the file names "decoration/cream_square_vanilla"), and the shared folders' sprites.
    /// </summary>
    public static HashSet<string> SpritesOf(ContentFolder content, string sceneName)
    {
        var named = new HashSet<string>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        if (content.ReadScene(sceneName) is { } scene) Scan(content, scene.text, named, seen);
        var kinds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in named) kinds.Add(KindOf(id));
        var ids = new HashSet<string>(named, StringComparer.Ordinal);
        foreach (var id in content.SpriteIds)
        {
            if (kinds.Contains(KindOf(id)) || IsShared(id)) ids.Add(id);
        }
        if (ShowsPhotographedCakes(sceneName))
            foreach (var (from, folder) in PhotographedCakeParts)
                foreach (var id in SpritesOf(content, from))
                    if (id.StartsWith(folder, StringComparison.Ordinal)) ids.Add(id);
        return ids;
    }

    /// <summary>
    /// The customer's box and the album's polaroids show a cake made from a photo's description, whose
    /// toppings, doll, box and ribbon their own files never name: those scenes want the workshop's and the
    /// packing room's sprites too, so that no sprite is read from the cache in the frame that first shows it.
    /// </summary>
    private static bool ShowsPhotographedCakes(string sceneName) =>
        sceneName == Game.Album.AlbumScript.SceneName || sceneName == Labelled("delivery");

    private static readonly (string scene, string folder)[] PhotographedCakeParts =
    {
        (Labelled("decoration"), "decoration/"),
        (Labelled("packing"), "packing/"),
    };

    private static string Labelled(string label) => Game.Core.SceneCatalog.Table.Rows.First(r => r.Label == label).Name;

    /// <summary>A sprite's kind: its folder and its name up to the first underscore ("decoration/cream" for "decoration/cream_circle_vanilla").</summary>
    internal static string KindOf(string id)
    {
        int slash = id.LastIndexOf('/');
        int cut = id.IndexOf('_', slash + 1);
        return cut < 0 ? id : id[..cut];
    }

    private static void Scan(ContentFolder content, string json, HashSet<string> ids, HashSet<string> seen)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException) { return; }
        using (doc) Walk(content, doc.RootElement, ids, seen);
    }

    private static void Walk(ContentFolder content, JsonElement e, HashSet<string> ids, HashSet<string> seen)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) Walk(content, p.Value, ids, seen);
                break;
            case JsonValueKind.Array:
                foreach (var x in e.EnumerateArray()) Walk(content, x, ids, seen);
                break;
            case JsonValueKind.String:
                var s = e.GetString()!;
                if (content.HasSprite(s)) ids.Add(s);
                if (!seen.Add(s)) break;
                if (content.GetParticles(s) is { sprite: { } fx } && content.HasSprite(fx)) ids.Add(fx);
                if (content.GetAnimation(s) is { } clip)
                    foreach (var key in clip.sprites)
                        if (content.HasSprite(key.sprite)) ids.Add(key.sprite);
                if (content.ReadTemplateFile(s) is { } templates) Scan(content, templates.text, ids, seen);
                break;
        }
    }
}
