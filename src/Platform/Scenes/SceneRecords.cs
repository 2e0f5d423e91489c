using System.Text.Json;
using System.Text.Json.Serialization;

namespace SprinkleStreet.Platform.SceneFiles;

// Plain records of a scene file, read with generated JSON code. Checking comes after reading;
// objects come after checking.
//
// Templates that vary. An object { "template": "Recipe", "name": "Recipe1", ... } is a copy of the
// template "Recipe": its own name, tag, transform and active flag replace the template's, its scripts'
// fields merge into the template's scripts of the same type, and its own "components" or "children",
// when given, replace the template's lists whole. To vary only a part, "change" names objects inside
// the template by their path from its root ("." is the root itself, "Bottle/Lid" a grandchild, by the
// template's own names) and gives what differs there:
//
//   { "template": "Recipe", "name": "Recipe1", "change": {
//       "bottle": { "position": [-12, -1.6], "components": [ { "type": "SpriteRenderer", "sprite": "mixing/bottle_lemon" } ] },
//       "bottle/Drip": { "components": [ { "type": "ParticleEffect", "preset": "mixing/essence_lemon" } ] },
//       "cup": { "remove": [ "piece5" ], "add": [ { "name": "extra", "position": [0, 0] } ] } } }
//
// An object's change may set its name, tag, position, rotation, scale and active flag; a component in
// "components" changes the fields it gives on the object's component of that type (the second entry of
// a type changes the second component of that type), the rest kept; a script in "scripts" merges its
// fields into the object's script of that type; "remove" takes children away by name and "add" puts new
// children after the others. A change that names no object, component, script or child of the template
// is a problem of the file. A template may itself be an instance of another template, with its changes.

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
    /// <summary>An instance's changes to objects inside its template, by path from the template's root.</summary>
    public Dictionary<string, ChangeRecord>? Change { get; set; }
}

/// <summary>What an instance changes on one object of its template (see the top of this file).</summary>
public sealed class ChangeRecord
{
    public string? Name { get; set; }
    public string? Tag { get; set; }
    public float[]? Position { get; set; }
    public float? Rotation { get; set; }
    public float[]? Scale { get; set; }
    public bool? Active { get; set; }
    /// <summary>Fields to set on the object's components, each matched by its type.</summary>
    public List<ComponentRecord>? Components { get; set; }
    /// <summary>Fields to merge into the object's scripts, each matched by its type.</summary>
    public List<ScriptRecord>? Scripts { get; set; }
    /// <summary>Children of the template's object taken away, by name.</summary>
    public List<string>? Remove { get; set; }
    /// <summary>New children, after the template's own.</summary>
    public List<ObjectRecord>? Add { get; set; }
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
// A template's change is laid over its component by copying the record's properties by reflection:
// every kind of record keeps its constructor and public properties in a trimmed build.
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicProperties)]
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
    AllowOutOfOrderMetadataProperties = true,
    AllowDuplicateProperties = false,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(SceneFileRecord))]
[JsonSerializable(typeof(TemplateFileRecord))]
internal sealed partial class SceneJson : JsonSerializerContext;
