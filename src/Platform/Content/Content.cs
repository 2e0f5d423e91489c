using System.Numerics;

namespace SprinkleStreet.Platform;

/// <summary>A sprite's facts the runtime needs: its size in world units at scale 1 and its pivot.</summary>
public readonly record struct SpriteInfo(string id, Vector2 size, Vector2 pivot);

/// <summary>The game's content by id: sprites, sounds, animation clips, particle presets and scene files.</summary>
public interface IContentLibrary
{
    bool HasSprite(string id);
    SpriteInfo? GetSprite(string id);
    AudioClip? GetClip(string id);
    AnimationClip? GetAnimation(string id);
    ParticlePreset? GetParticles(string id);
    /// <summary>The text of the scene file for a scene name, and the file's path for messages.</summary>
    (string text, string file)? ReadScene(string sceneName);
    IReadOnlyList<string> SceneNames { get; }
    /// <summary>
    /// The text of a shared template file by id ("shared/stage" for scenes/shared/stage.templates.json),
    /// and the file's path for messages; null when there is none.
    /// </summary>
    (string text, string file)? ReadTemplateFile(string id) => null;
}
