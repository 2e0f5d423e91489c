namespace SprinkleStreet.Platform;

/// <summary>A sprite of the content, by id, as a script field holds it.</summary>
public sealed record Sprite(string id);
