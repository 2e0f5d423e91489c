using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;

namespace SprinkleStreet.Desktop.Rendering;

/// <summary>The game's two open fonts: Andika for body text, Comic Neue Bold for headings.</summary>
public sealed class Fonts
{
    /// <summary>The font files the game needs in content/fonts.</summary>
    public static readonly string[] Files = { "Andika-Bold.ttf", "ComicNeue-Bold.otf" };

    private readonly FontSystem body;
    private readonly FontSystem heading;

    public Fonts(string fontsFolder)
    {
        // A 1024 page holds the glyphs of a scene's few label sizes; a full page only adds another.
        // Each page is 4 MiB of texture (16 at 2048), twice over with two fonts.
        var settings = new FontSystemSettings { TextureWidth = 1024, TextureHeight = 1024, FontResolutionFactor = 1f, KernelWidth = 0, KernelHeight = 0 };
        body = new FontSystem(settings);
        body.AddFont(File.ReadAllBytes(Path.Combine(fontsFolder, "Andika-Bold.ttf")));
        heading = new FontSystem(settings);
        heading.AddFont(File.ReadAllBytes(Path.Combine(fontsFolder, "ComicNeue-Bold.otf")));
        // Body text falls back to Andika for letters Comic Neue lacks.
        heading.AddFont(File.ReadAllBytes(Path.Combine(fontsFolder, "Andika-Bold.ttf")));
        body.CurrentAtlasFull += (_, _) => GlyphBandFull = true;
        heading.CurrentAtlasFull += (_, _) => GlyphBandFull = true;
    }

    /// <summary>
    /// Glyphs are drawn into rows of a sprite page (body text in the upper half, headings in the lower),
    /// so that text and sprites share one texture. Glyphs drawn before are dropped and drawn again on
    /// their next use. When a half fills up, its font goes on in a texture of its own.
    /// </summary>
    public void DrawGlyphsOn(Texture2D page, int top, int rows)
    {
        int half = rows / 2;
        Place(body, page, top, half);
        Place(heading, page, top + half, rows - half);
        GlyphBandFull = false;
    }

    private static void Place(FontSystem fonts, Texture2D page, int top, int rows)
    {
        fonts.Reset();
        // The packer fills from its skyline downwards to its height: start the skyline at the band's top.
        var glyphs = new FontAtlas(page.Width, top + rows, 256, page);
        glyphs.AddSkylineLevel(0, 0, 0, page.Width, top);
        fonts.SetFontAtlas(glyphs);
    }

    /// <summary>True once a font's share of the band was full and it went on in a texture of its own.</summary>
    public bool GlyphBandFull { get; private set; }

    /// <summary>A font at a pixel size, rounded so that the glyph cache does not grow with every resize.</summary>
    public SpriteFontBase Get(string font, float pixelSize)
    {
        float size = MathF.Max(8, MathF.Round(pixelSize / 2f) * 2f);
        return (font == "heading" ? heading : body).GetFont(size);
    }
}
