using SkiaSharp;
using SprinkleStreet.Game.Album;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Desktop.Rendering;

/// <summary>
/// Saves the photo the album shows large as a PNG picture: the cake on its polaroid alone, drawn again
/// from its pictures at <see cref="Height"/> pixels high whatever the window's size, with nothing of the
/// screen around it (the polaroid's rounded corners are see-through, not the album's dimmed backdrop).
/// </summary>
public static class PhotoExport
{
    /// <summary>The saved picture's height in pixels; its width follows the polaroid card's shape.</summary>
    public const int Height = 1024;

    public static void Save(ContentFolder content, PhotoAlbum.ExportRequest request, ILog log)
    {
        SKBitmap? picture;
        try
        {
            picture = Compose(content, request.Polaroid, Height);
        }
        catch (InvalidDataException e)
        {
            log.Warning($"album: the photo could not be drawn ({e.Message}); nothing was saved");
            return;
        }
        if (picture == null)
        {
            log.Warning("album: the photo is not shown; nothing was saved");
            return;
        }
        using (picture)
        using (var image = SKImage.FromBitmap(picture))
        using (var data = image.Encode(SKEncodedImageFormat.Png, 90))
            Write(request.FilePath, data.AsSpan(), log);
    }

    /// <summary>Writes the encoded picture under its own new name: never over a file already there, nor through a link planted at its name.</summary>
    internal static bool Write(string path, ReadOnlySpan<byte> png, ILog log, AtomicFile.TempOpener? openTemp = null)
    {
        try
        {
            AtomicFile.Write(path, png, overwrite: false, openTemp: openTemp);
            log.Debug($"album: saved the photo as {path}");
            return true;
        }
        catch (Exception e) when (AtomicFile.IsFileFault(e))
        {
            log.Warning($"album: the photo could not be saved as {path} ({e.Message})");
            return false;
        }
    }

    /// <summary>Writes opaque pixels (a part of the screen) the same way.</summary>
    internal static bool Write(string path, Microsoft.Xna.Framework.Color[] pixels, int width, int height, ILog log, AtomicFile.TempOpener? openTemp = null)
    {
        try
        {
            PngFile.Write(path, pixels, width, height, overwrite: false, openTemp);
            log.Debug($"album: saved the photo as {path}");
            return true;
        }
        catch (Exception e) when (AtomicFile.IsFileFault(e))
        {
            log.Warning($"album: the photo could not be saved as {path} ({e.Message})");
            return false;
        }
    }

    /// <summary>
    /// The polaroid and everything drawn on it (its active sprites, in their drawing order), in the
    /// polaroid's own upright frame: its bounce, turn and size on the screen left out. Null when the
    /// polaroid is not live or has no card picture.
    /// </summary>
    public static SKBitmap? Compose(ContentFolder content, SceneObject polaroid, int height)
    {
        if (!polaroid.IsLive || !polaroid.ActiveInHierarchy) return null;
        if (polaroid.GetComponent<SpriteRenderer>() is not { sprite: { } cardId } || content.GetSprite(cardId) is not { } card) return null;
        var parts = new List<(SpriteRenderer sr, int rank, int order, int seq)>();
        Collect(polaroid, parts);
        parts.Sort(static (a, b) => a.rank != b.rank ? a.rank.CompareTo(b.rank) : a.order != b.order ? a.order.CompareTo(b.order) : a.seq.CompareTo(b.seq));

        float k = height / card.size.Y; // pixels per world unit of the upright polaroid
        int width = Math.Max(1, (int)MathF.Round(card.size.X * k));
        var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        var pc = polaroid.position;
        var ps = polaroid.lossyScale;
        float psx = MathF.Abs(ps.X) < 1e-6f ? 1 : ps.X, psy = MathF.Abs(ps.Y) < 1e-6f ? 1 : ps.Y;
        float turn = polaroid.rotation * MathF.PI / 180f, cos = MathF.Cos(-turn), sin = MathF.Sin(-turn);
        foreach (var (sr, _, _, _) in parts)
        {
            string? file = content.SpriteFile(sr.sprite!);
            if (file == null || content.GetSprite(sr.sprite!) is not { } info) continue;
            var o = sr.gameObject;
            // Where the part lies and how big it is, in the polaroid's own unturned, unscaled frame.
            float wx = o.position.X - pc.X, wy = o.position.Y - pc.Y;
            float lx = (wx * cos - wy * sin) / psx, ly = (wx * sin + wy * cos) / psy;
            var os = o.lossyScale;
            float sx = os.X / psx, sy = os.Y / psy;
            var pic = LoadPicture(file);
            if (pic == null) continue;
            var px = info.size * ContentFolder.PixelsPerUnit;
            canvas.Save();
            canvas.Translate(width * 0.5f + lx * k, height * 0.5f - ly * k);
            canvas.RotateDegrees(-(o.rotation - polaroid.rotation));
            float fx = (sx < 0) ^ sr.flipX ? -1 : 1, fy = (sy < 0) ^ sr.flipY ? -1 : 1;
            canvas.Scale(fx * MathF.Abs(sx) * info.size.X * k / MathF.Max(1, px.X), fy * MathF.Abs(sy) * info.size.Y * k / MathF.Max(1, px.Y));
            canvas.Translate(-px.X * 0.5f, -px.Y * 0.5f);
            using var paint = Tint(sr.color);
            canvas.DrawPicture(pic.Picture, paint);
            canvas.Restore();
            pic.Dispose();
        }
        return bmp;
    }

    private static Svg.Skia.SKSvg? LoadPicture(string file)
    {
        var svg = new Svg.Skia.SKSvg();
        if (svg.Load(file) is null || svg.Picture is null)
        {
            svg.Dispose();
            return null;
        }
        return svg;
    }

    private static SKPaint? Tint(Color4 c)
    {
        if (c.r >= 1 && c.g >= 1 && c.b >= 1 && c.a >= 1) return null;
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
        return new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(new SKColor(B(c.r), B(c.g), B(c.b), B(c.a)), SKBlendMode.Modulate) };
    }

    private static void Collect(SceneObject obj, List<(SpriteRenderer, int, int, int)> into)
    {
        if (!obj.ActiveInHierarchy) return;
        foreach (var c in obj.Components)
            if (c is SpriteRenderer { enabled: true, sprite: not null } sr) into.Add((sr, sr.SortingLayerRank, sr.sortingOrder, into.Count));
        foreach (var child in obj.Children) Collect(child, into);
    }
}
