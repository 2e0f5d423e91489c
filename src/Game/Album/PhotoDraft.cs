namespace SprinkleStreet.Game.Album;

/// <summary>
/// A photo being taken: the cake's parts gathered into room made beforehand, so taking the photo in the
/// middle of play makes nothing new; the album's writer turns it into a <see cref="PhotoDescription"/>.
/// </summary>
public sealed class PhotoDraft
{
    internal bool inUse;
    private readonly PhotoPart[] layers = new PhotoPart[PhotoDescription.MaxLayers];

    public int mold;
    public int cake;
    public int layerCount;
    public bool hasDoll;
    public PhotoPart doll;
    public int box = -1;
    public int ribbon = -1;
    public DateTimeOffset date;

    public void Clear()
    {
        mold = cake = layerCount = 0;
        hasDoll = false;
        doll = default;
        box = ribbon = -1;
        date = default;
    }

    /// <summary>Adds a topping layer, bottom up; past <see cref="PhotoDescription.MaxLayers"/> it is left out.</summary>
    public void AddLayer(PhotoPart part)
    {
        if (layerCount < layers.Length) layers[layerCount++] = part;
    }

    public PhotoPart Layer(int i) => layers[i];

    public PhotoDescription ToDescription() => new()
    {
        mold = mold,
        cake = cake,
        layers = layers[..layerCount],
        doll = hasDoll ? doll : null,
        box = box,
        ribbon = ribbon,
        date = date,
    };
}
