using System.Text.Json;
using System.Text.Json.Serialization;

namespace SprinkleStreet.Platform.SceneFiles;

// Plain records of a scene file, read with generated JSON code. Checking comes after reading;
// objects come after checking.

public sealed class SceneFileRecord
{
    public string? Name { get; set; }
    /// <summary>Shared template files whose templates this scene uses, by id ("shared/stage").</summary>
    public List<string>? Include { get; set; }
    public Dictionary<string, ObjectRecord>? Templates { get; set; }
    public List<ObjectRecord>? Objects { get; set; }
}

/// <summary>A shared template file (content/scenes/ID.templates.json): templates only, no objects of its own.</summary>
public sealed class TemplateFileRecord
{
    public Dictionary<string, ObjectRecord>? Templates { get; set; }
}

public sealed class ObjectRecord
{
    public string? Name { get; set; }
    public string? Template { get; set; }
    public string? Tag { get; set; }
    public float[]? Position { get; set; }
    public float? Rotation { get; set; }
    public float[]? Scale { get; set; }
    public bool? Active { get; set; }
    public List<ComponentRecord>? Components { get; set; }
    public List<ScriptRecord>? Scripts { get; set; }
    public List<ObjectRecord>? Children { get; set; }
}

public sealed class ScriptRecord
{
    public string? Type { get; set; }
    public bool? Enabled { get; set; }
    public Dictionary<string, JsonElement>? Fields { get; set; }
}

[JsonPolymorphic(TypeDiscriminatorPropertyName = "type", UnknownDerivedTypeHandling = JsonUnknownDerivedTypeHandling.FailSerialization)]
[JsonDerivedType(typeof(SpriteRecord), "SpriteRenderer")]
[JsonDerivedType(typeof(ColliderRecord), "BoxCollider")]
[JsonDerivedType(typeof(BodyRecord), "PhysicsBody")]
[JsonDerivedType(typeof(AnimatorRecord), "Animator")]
[JsonDerivedType(typeof(ParticlesRecord), "ParticleEffect")]
[JsonDerivedType(typeof(SoundRecord), "SoundSource")]
[JsonDerivedType(typeof(CanvasRecord), "Canvas")]
[JsonDerivedType(typeof(ImageRecord), "UIImage")]
[JsonDerivedType(typeof(ButtonRecord), "UIButton")]
[JsonDerivedType(typeof(TextRecord), "TextLabel")]
[JsonDerivedType(typeof(CameraRecord), "Camera")]
[JsonDerivedType(typeof(HoldControlRecord), "HoldControl")]
[JsonDerivedType(typeof(WorldFillRecord), "WorldFill")]
public abstract class ComponentRecord
{
    public bool? Enabled { get; set; }
}

public sealed class SpriteRecord : ComponentRecord
{
    public string? Sprite { get; set; }
    public string? Color { get; set; }
    public string? Layer { get; set; }
    public int? Order { get; set; }
    public bool? FlipX { get; set; }
    public bool? FlipY { get; set; }
}

public sealed class ColliderRecord : ComponentRecord
{
    public float[]? Size { get; set; }
    public float[]? Offset { get; set; }
    public bool? IsTrigger { get; set; }
}

public sealed class BodyRecord : ComponentRecord
{
    public string? BodyType { get; set; }
    public float? GravityScale { get; set; }
    public float? Mass { get; set; }
    public bool? FixedRotation { get; set; }
}

public sealed class AnimatorRecord : ComponentRecord
{
    public Dictionary<string, string>? States { get; set; }
    public string? DefaultState { get; set; }
    public float? Speed { get; set; }
    /// <summary>"game" or "real".</summary>
    public string? Clock { get; set; }
}

public sealed class ParticlesRecord : ComponentRecord
{
    public string? Preset { get; set; }
    public string? Layer { get; set; }
    public int? Order { get; set; }
    /// <summary>"game" or "real".</summary>
    public string? Clock { get; set; }
}

public sealed class SoundRecord : ComponentRecord
{
    public string? Clip { get; set; }
    public float? Volume { get; set; }
    public bool? Loop { get; set; }
    public bool? Mute { get; set; }
    public bool? PlayOnStart { get; set; }
}

public sealed class CanvasRecord : ComponentRecord
{
    public int? Order { get; set; }
}

public sealed class ImageRecord : ComponentRecord
{
    public string? Sprite { get; set; }
    public string? Color { get; set; }
    public float[]? Size { get; set; }
    public float? FillAmount { get; set; }
    public string? FillMethod { get; set; }
    /// <summary>Takes every press on it, so nothing behind it (world or interface) is touched.</summary>
    public bool? CatchesTouches { get; set; }
}

public sealed class ButtonRecord : ComponentRecord
{
    public bool? Interactable { get; set; }
    public float[]? Size { get; set; }
    /// <summary>What a click calls: methods of scripts in the scene, in order.</summary>
    public List<ClickBindingRecord>? OnClick { get; set; }
}

/// <summary>
/// One call of a click: { "target": "Path/To/Object", "script": "ScriptClass", "method": "name", "arg": 1 }.
/// The method is public and takes nothing, or one whole number given as "arg".
/// </summary>
public sealed class ClickBindingRecord
{
    public string? Target { get; set; }
    public string? Script { get; set; }
    public string? Method { get; set; }
    public int? Arg { get; set; }
}

/// <summary>
/// A button held like a key: { "type": "HoldControl", "button": "Race" } or
/// { "type": "HoldControl", "axis": "Vertical", "value": -1 }. It needs a UIButton on its object.
/// </summary>
public sealed class HoldControlRecord : ComponentRecord
{
    public string? Button { get; set; }
    public string? Axis { get; set; }
    public float? Value { get; set; }
}

/// <summary>A world sprite shown in part: { "type": "WorldFill", "fillAmount": 0, "fillMethod": "horizontal" }.</summary>
public sealed class WorldFillRecord : ComponentRecord
{
    public float? FillAmount { get; set; }
    public string? FillMethod { get; set; }
}

public sealed class TextRecord : ComponentRecord
{
    public string? Text { get; set; }
    public string? Font { get; set; }
    public float? FontSize { get; set; }
    public string? Color { get; set; }
    public string? OutlineColor { get; set; }
    public float? OutlineWidth { get; set; }
    public string? Align { get; set; }
}

public sealed class CameraRecord : ComponentRecord
{
    public float? Size { get; set; }
    public float? Aspect { get; set; }
    public string? Background { get; set; }
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    AllowOutOfOrderMetadataProperties = true)]
[JsonSerializable(typeof(SceneFileRecord))]
[JsonSerializable(typeof(TemplateFileRecord))]
internal sealed partial class SceneJson : JsonSerializerContext;
