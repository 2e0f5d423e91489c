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
    /// <summary>Where a sprite is drawn: in the world, on the interface (canvases, the overlay, the top layer), or in photographs only.</summary>
    [Flags]
    internal enum Use
    {
        /// <summary>Not known from the scene's files.</summary>
        None = 0,
        World = 1,
        Interface = 2,
        /// <summary>Only on a photographed cake (the customer's box, the album's polaroids): drawn smaller than in its own room.</summary>
        InPhotos = 4,
    }

    /// <summary>A sprite to place: its id, its size in pixels without padding, and where it is drawn.</summary>
    internal readonly record struct Want(string id, int width, int height, Use use = Use.None)
    {
        /// <summary>Drawn in the world pass only: it goes on the world's page when a scene needs two.</summary>
        public bool InWorld => (use & Use.World) != 0 && (use & Use.Interface) == 0 || use == Use.None && !IsShared(id);
    }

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

    /// <summary>What a page may hold: the first with the glyph band and without it, and a fresh one with and without it.</summary>
    internal readonly record struct Pages(Skyline first, Skyline firstWhole, Func<Skyline> fresh, Func<Skyline> freshWithBand);

    /// <summary>The sizes tried, in turn, for sprites seen only in photographs when a scene does not fit its two pages.</summary>
    internal static readonly float[] PhotoShrinks = { 1f, 2f / 3f, 0.5f };

    /// <summary>
    /// Where a scene's sprites go. All on the first page (with the glyph band) when they fit there, those
    /// seen only in photographs drawn at two thirds of their size if that is what it takes. Else on two pages split by the pass that draws them, so that a frame's draw order goes from one
    /// page to the other only once: the world's sprites on the first page (beside the backgrounds, the
    /// glyph band's rows free for them), the interface's, the overlay's and the top layer's on a second
    /// page that ends in the glyph band (<paramref name="bandPage"/> says which). Sprites seen only in
    /// photographs are drawn smaller when that makes the two pages hold the set (their inner rectangle is
    /// then smaller than asked). A set too big for that still has every sprite placed, on further pages.
    /// <paramref name="room"/> is what is left of each page afterwards.
    /// </summary>
    public static List<(string id, int page, Rectangle inner)> PlanScene(IReadOnlyList<Want> sprites, Pages pages, out List<Skyline> room, out int bandPage)
    {
        bandPage = 0;
        room = null!;
        // One page, the photographs' sprites at their size or smaller; then two.
        bool photos = sprites.Any(s => (s.use & Use.InPhotos) != 0);
        foreach (var shrink in photos ? PhotoShrinks.AsSpan(0, 2) : PhotoShrinks.AsSpan(0, 1))
        {
            room = new List<Skyline> { pages.first.Copy() };
            var all = Place(Sized(sprites, shrink), room, pages.fresh);
            if (room.Count == 1) return all;
        }
        List<(string, int, Rectangle)> placed = null!;
        foreach (var shrink in PhotoShrinks)
        {
            var sized = Sized(sprites, shrink);
            var world = new List<Skyline> { pages.firstWhole.Copy() };
            placed = Place(sized.Where(s => s.InWorld), world, pages.fresh);
            var ui = new List<Skyline> { pages.freshWithBand() };
            foreach (var (id, page, inner) in Place(sized.Where(s => !s.InWorld), ui, pages.fresh)) placed.Add((id, world.Count + page, inner));
            bandPage = world.Count;
            room = world;
            room.AddRange(ui);
            if (room.Count == 2) break;
        }
        return placed;
    }

    /// <summary>The sprites with those seen only in photographs drawn at <paramref name="shrink"/> of their size.</summary>
    private static List<Want> Sized(IReadOnlyList<Want> sprites, float shrink) =>
        sprites.Select(s => (s.use & Use.InPhotos) != 0 && shrink < 1 ? s with { width = Shrunk(s.width, shrink), height = Shrunk(s.height, shrink) } : s).ToList();

    private static int Shrunk(int side, float shrink) => Math.Max(1, (int)MathF.Ceiling(side * shrink));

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
    public static HashSet<string> SpritesOf(ContentFolder content, string sceneName) => new(UsesOf(content, sceneName).Keys, StringComparer.Ordinal);

    /// <summary>
    /// The sprites of <see cref="SpritesOf"/>, each with where it is drawn as far as the files tell: an
    /// object with a sprite renderer or particles draws in the world, one with an image, a label or a
    /// canvas (and everything under a canvas) on the interface; a particle preset's sprite in the world;
    /// a sprite of a kind takes the uses of the kind's named sprites.
    /// </summary>
    internal static Dictionary<string, Use> UsesOf(ContentFolder content, string sceneName)
    {
        var named = new Dictionary<string, Use>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        if (content.ReadScene(sceneName) is { } scene) Scan(content, scene.text, named, seen, Use.None);
        var kinds = new Dictionary<string, Use>(StringComparer.Ordinal);
        foreach (var (id, use) in named) kinds[KindOf(id)] = kinds.GetValueOrDefault(KindOf(id)) | use;
        var ids = new Dictionary<string, Use>(named, StringComparer.Ordinal);
        foreach (var id in content.SpriteIds)
        {
            if (ids.ContainsKey(id)) continue;
            if (kinds.TryGetValue(KindOf(id), out var use)) ids[id] = use;
            else if (IsShared(id)) ids[id] = Use.None;
        }
        if (ShowsPhotographedCakes(sceneName))
            foreach (var (from, folder) in PhotographedCakeParts)
                foreach (var id in SpritesOf(content, from))
                    if (id.StartsWith(folder, StringComparison.Ordinal)) ids[id] = ids.GetValueOrDefault(id) | Use.World | Use.InPhotos;
        return ids;
    }

    /// <summary>
    /// The customer's box and the album's polaroids show a cake made from a photo's description, whose
    /// toppings, doll, box and ribbon their own files never name: those scenes want the workshop's and the
    /// packing room's sprites too, so that no sprite is read from the cache in the frame that first shows it.
    /// There those folders' sprites are seen only on the photographed cake, smaller than in their own rooms.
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

    private static void Scan(ContentFolder content, string json, Dictionary<string, Use> ids, HashSet<string> seen, Use context)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException) { return; }
        using (doc) Walk(content, doc.RootElement, ids, seen, context);
    }

    /// <summary>Where an object's sprites are drawn, from its components' types; <paramref name="context"/> when they do not tell.</summary>
    private static Use UseOf(JsonElement obj, Use context)
    {
        if (!obj.TryGetProperty("components", out var comps) || comps.ValueKind != JsonValueKind.Array) return context;
        var use = Use.None;
        foreach (var c in comps.EnumerateArray())
        {
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String) continue;
            switch (t.GetString())
            {
                case "Canvas" or "UIImage" or "TextLabel" or "UIButton": use |= Use.Interface; break;
                case "SpriteRenderer" or "ParticleEffect": use |= Use.World; break;
            }
        }
        // Everything under a canvas is drawn with the interface.
        return use == Use.None ? context : context == Use.Interface ? Use.Interface : use;
    }

    private static void Walk(ContentFolder content, JsonElement e, Dictionary<string, Use> ids, HashSet<string> seen, Use context)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                context = UseOf(e, context);
                foreach (var p in e.EnumerateObject()) Walk(content, p.Value, ids, seen, context);
                break;
            case JsonValueKind.Array:
                foreach (var x in e.EnumerateArray()) Walk(content, x, ids, seen, context);
                break;
            case JsonValueKind.String:
                var s = e.GetString()!;
                if (content.HasSprite(s)) ids[s] = ids.GetValueOrDefault(s) | context;
                if (content.GetParticles(s) is { sprite: { } fx } && content.HasSprite(fx)) ids[fx] = ids.GetValueOrDefault(fx) | Use.World;
                if (content.GetAnimation(s) is { } clip)
                    foreach (var key in clip.sprites)
                        if (content.HasSprite(key.sprite)) ids[key.sprite] = ids.GetValueOrDefault(key.sprite) | context;
                if (!seen.Add(s)) break;
                if (content.ReadTemplateFile(s) is { } templates) Scan(content, templates.text, ids, seen, context);
                break;
        }
    }
}
