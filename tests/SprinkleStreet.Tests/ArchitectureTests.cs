using System.Reflection;
using System.Text.RegularExpressions;

namespace SprinkleStreet.Tests;

/// <summary>Dependencies point one way: Desktop → Game → Platform; stages stand alone.</summary>
public class ArchitectureTests
{
    private static readonly string Root = FindRoot();

    private static string FindRoot()
    {
        // Climbs from the folder of the test binaries until a parent holds the solution file.
        // Parent is null above the drive's root, which ends the loop and leads to the throw below.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "SprinkleStreet.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("The checkout's root was not found above the test folder.");
    }

    [Fact]
    public void The_platform_references_no_game_code_and_the_game_no_MonoGame()
    {
        var platform = typeof(Platform.Runtime).Assembly;
        var game = typeof(Game.GameSetup).Assembly;
        Assert.DoesNotContain(platform.GetReferencedAssemblies(), a => a.Name!.StartsWith("SprinkleStreet.Game", StringComparison.Ordinal));
        Assert.DoesNotContain(game.GetReferencedAssemblies(), a => a.Name!.StartsWith("MonoGame", StringComparison.Ordinal) || a.Name!.StartsWith("Aether", StringComparison.Ordinal));
    }

    [Fact]
    public void Only_the_physics_adapter_of_the_platform_sees_MonoGame_types()
    {
        // EnumerateFiles returns the folders it finds with the system's own separator, so the
        // exempt file's ending is built with Path.Combine. The pattern runs over raw text, so a
        // mention in a comment counts too.
        var offenders = SourceFiles("src/Platform")
            .Where(f => !f.EndsWith(Path.Combine("Physics", "PhysicsWorld.cs"), StringComparison.Ordinal))
            .Where(f => Regex.IsMatch(File.ReadAllText(f), @"\bMicrosoft\.Xna\b|\bnkast\b"))
            .ToList();
        Assert.Empty(offenders);
    }

    [Fact]
    public void Stages_reference_neither_each_other_nor_the_menus()
    {
        var stagesDir = ExistingFolder("src/Game/Stages");
        // Folder names double as namespace segments in the patterns below, so a stage's folder and
        // its namespace must carry the same name.
        var stages = Directory.GetDirectories(stagesDir).Select(Path.GetFileName).ToList();
        Assert.NotEmpty(stages);
        var problems = new List<string>();
        foreach (var stage in stages)
        {
            foreach (var file in SourceFiles($"src/Game/Stages/{stage}"))
            {
                var text = File.ReadAllText(file);
                if (Regex.IsMatch(text, @"SprinkleStreet\.Game\.Menus\b")) problems.Add($"{file} reaches the menus");
                // The closing \b ends the match at a whole name: Stages.Delivery matches,
                // Stages.DeliveryVan does not.
                foreach (var other in stages.Where(s => s != stage))
                    if (Regex.IsMatch(text, $@"SprinkleStreet\.Game\.Stages\.{other}\b")) problems.Add($"{file} reaches the {other} stage");
            }
        }
        // The second pass reads field types from the compiled assembly, which catches a reference
        // the source spells without its full namespace.
        var stageTypes = typeof(Game.GameSetup).Assembly.GetTypes()
            .Where(t => t.Namespace?.StartsWith("SprinkleStreet.Game.Stages.", StringComparison.Ordinal) == true);
        foreach (var t in stageTypes)
        {
            var ns = t.Namespace!;
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                var fns = f.FieldType.Namespace ?? "";
                if (fns.StartsWith("SprinkleStreet.Game.Menus", StringComparison.Ordinal) ||
                    (fns.StartsWith("SprinkleStreet.Game.Stages.", StringComparison.Ordinal) && !fns.StartsWith(ns, StringComparison.Ordinal)))
                    problems.Add($"{t.Name}.{f.Name} is of {f.FieldType.FullName}");
            }
        }
        Assert.Empty(problems);
    }

    /// <summary>
    /// What the demo player may read of a scene's scripts besides the answer to "what can be touched
    /// now?" (which comes through its context, not from the script): the stage flags every stage shares,
    /// the fields a stage names for what the player looks at (the van and the traffic it steers around,
    /// whether the finish was reached), and the screens' wiring that tells their tiles and buttons apart.
    /// Members of the engine's own script (its object, whether it is enabled) are not a scene's.
    /// </summary>
    private static readonly Dictionary<string, string[]> ReadableOfAScene = new()
    {
        ["StageScript"] = ["StageEnded", "stop", "selectedItem", "dragItem", "doOnce", "indicators", "button", "speed", "rotateWheel"],
        // The mixing and filling steps the player waits on, and the wired things it looks at before acting.
        ["CakeMixingScript"] = ["mix", "bowl", "ingredients", "parentIngredients", "onButton", "whiskMachine"],
        ["CakeFillingScript"] = ["fillMold", "pressSwitch", "pipesLever", "startButton"],
        // The oven's awaited taps and its pans (for their numbers), the workshop's awaited taps, and the
        // packing room's panels and done button.
        ["BakingScript"] = ["cooked", "openOvenDoor", "closeOvenDoor", "pressOnButton", "pressOffButton", "pan", "panSet"],
        ["DecorationScript"] = ["pourItem", "pickDoll"],
        ["PackingScript"] = ["panels", "nextDecorationButton"],
        ["DeliveryScript"] = ["done", "car", "instantiatedCars", "cars", "carSpeed", "minX", "minY", "maxY", "cminY", "cmaxY"],
        // The screens' wired tiles (which tile is which choice) and the menu's play and exit buttons.
        ["MoldSelectionScript"] = ["moldSelection"],
        ["SelectionScript"] = ["selectionImages"],
        ["MainMenuScript"] = ["playbutton", "exit"],
    };

    [Theory]
    [InlineData("MenuPlay")]
    [InlineData("MoldSelectionPlay")]
    [InlineData("SelectionPlay")]
    [InlineData("AlbumPlay")]
    [InlineData("DeliveryPlay")]
    [InlineData("TopLayerPlay")]
    [InlineData("AdsPanelPlay")]
    [InlineData("MixingPlay")]
    [InlineData("FillingPlay")]
    [InlineData("BakingPlay")]
    [InlineData("DecorationPlay")]
    [InlineData("PackingPlay")]
    public void A_play_reads_nothing_of_a_scene_script_but_the_fields_it_may_read(string play)
    {
        Assert.Empty(SceneScriptReads(PlayNamed(play)));
    }

    [Fact]
    public void Every_play_is_a_row_of_the_play_check()
    {
        var rows = typeof(ArchitectureTests).GetMethod(nameof(A_play_reads_nothing_of_a_scene_script_but_the_fields_it_may_read))!
            .GetCustomAttributes<InlineDataAttribute>().Select(d => (string)d.GetData(null!).Single()[0]).ToHashSet();
        var plays = typeof(Game.Autoplay.DemoPlayer).Assembly.GetTypes()
            .Where(t => t.Namespace == PlaysNamespace && !t.IsNested && typeof(Game.Autoplay.IScenePlay).IsAssignableFrom(t))
            .Select(t => t.Name).ToList();
        Assert.NotEmpty(plays);
        Assert.All(plays, p => Assert.Contains(p, rows));
    }

    private const string PlaysNamespace = "SprinkleStreet.Game.Autoplay.Plays";

    private static Type PlayNamed(string name) =>
        typeof(Game.Autoplay.DemoPlayer).Assembly.GetTypes().Single(t => t.Name == name && t.Namespace == PlaysNamespace);

    [Fact]
    public void The_demo_player_and_its_helpers_read_nothing_of_a_scene_script()
    {
        var types = typeof(Game.Autoplay.DemoPlayer).Assembly.GetTypes()
            .Where(t => t.Namespace == "SprinkleStreet.Game.Autoplay" && !t.IsNested)
            .ToList();
        Assert.Contains(typeof(Game.Autoplay.DemoPlayer), types);
        Assert.Empty(types.SelectMany(SceneScriptReads));
    }

    /// <summary>
    /// Tells the members it reaches apart: a fixture play that reads a stage's own field and a menu's
    /// method is caught, one that reads only what it may is not.
    /// </summary>
    [Theory]
    [InlineData(typeof(ReadsAStageField), "DeliveryScript.replayButton")]
    [InlineData(typeof(CallsAMenuMethod), "SelectionScript.getSceneNumber")]
    [InlineData(typeof(ReadsAStaticOfAStage), "DeliveryScript.MoveTowards")]
    [InlineData(typeof(ReadsOnlyWhatItMay), null)]
    public void The_play_check_finds_a_read_of_a_scene_script(Type fixture, string? found)
    {
        var reads = SceneScriptReads(fixture).ToList();
        if (found == null) Assert.Empty(reads);
        else Assert.Contains(reads, r => r.EndsWith(found, StringComparison.Ordinal));
    }

    /// <summary>
    /// Every member of a scene script (a script of the game's, outside the demo player) that the code of
    /// <paramref name="type"/> and its nested types (lambdas, iterators) reaches and may not: read from
    /// the compiled code, each field load or store, call and member token.
    /// </summary>
    private static IEnumerable<string> SceneScriptReads(Type type)
    {
        var game = typeof(Game.GameSetup).Assembly;
        foreach (var t in AndNested(type))
        {
            const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var m in t.GetMethods(all).Cast<MethodBase>().Concat(t.GetConstructors(all)))
            {
                var il = m.GetMethodBody()?.GetILAsByteArray();
                if (il == null) continue;
                foreach (var token in MemberTokens(il))
                {
                    MemberInfo? member;
                    try { member = t.Module.ResolveMember(token, t.IsGenericType ? t.GetGenericArguments() : null, m.IsGenericMethod ? m.GetGenericArguments() : null); }
                    catch (ArgumentException) { continue; }
                    if (member is Type || member?.DeclaringType is not { } owner) continue;
                    if (owner.Assembly != game || !typeof(Platform.Script).IsAssignableFrom(owner)) continue;
                    if (owner.Namespace?.StartsWith("SprinkleStreet.Game.Autoplay", StringComparison.Ordinal) == true) continue;
                    string name = member.Name.StartsWith("get_", StringComparison.Ordinal) ? member.Name[4..] : member.Name;
                    if (MayRead(owner, name)) continue;
                    yield return $"{type.Name}.{m.Name} reads {owner.Name}.{member.Name}";
                }
            }
        }
    }

    private static bool MayRead(Type owner, string name)
    {
        for (var o = owner; o != null && o != typeof(Platform.Script); o = o.BaseType)
            if (ReadableOfAScene.TryGetValue(o.Name, out var names) && names.Contains(name)) return true;
        return false;
    }

    private static IEnumerable<Type> AndNested(Type type)
    {
        yield return type;
        foreach (var n in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
            foreach (var d in AndNested(n)) yield return d;
    }

    // The operand sizes of every opcode, from the opcode table the runtime publishes.
    private static readonly Dictionary<short, System.Reflection.Emit.OpCode> OpCodes =
        typeof(System.Reflection.Emit.OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (System.Reflection.Emit.OpCode)f.GetValue(null)!)
            .ToDictionary(o => o.Value);

    /// <summary>The metadata tokens of the fields, methods and members the code names.</summary>
    private static IEnumerable<int> MemberTokens(byte[] il)
    {
        int i = 0;
        while (i < il.Length)
        {
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            var op = OpCodes[value];
            switch (op.OperandType)
            {
                case System.Reflection.Emit.OperandType.InlineField:
                case System.Reflection.Emit.OperandType.InlineMethod:
                case System.Reflection.Emit.OperandType.InlineTok:
                    yield return BitConverter.ToInt32(il, i);
                    i += 4;
                    break;
                case System.Reflection.Emit.OperandType.InlineNone: break;
                case System.Reflection.Emit.OperandType.ShortInlineBrTarget:
                case System.Reflection.Emit.OperandType.ShortInlineI:
                case System.Reflection.Emit.OperandType.ShortInlineVar: i += 1; break;
                case System.Reflection.Emit.OperandType.InlineVar: i += 2; break;
                case System.Reflection.Emit.OperandType.InlineI8:
                case System.Reflection.Emit.OperandType.InlineR: i += 8; break;
                case System.Reflection.Emit.OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                default: i += 4; break;
            }
        }
    }

    // Fixture plays for the check itself: each reaches a scene script one way.
    private sealed class ReadsAStageField
    {
        public static bool Shows(Game.Stages.Delivery.DeliveryScript s) => s.replayButton != null;
    }

    private sealed class CallsAMenuMethod
    {
        public static void Choose(Game.Menus.SelectionScript s) => s.getSceneNumber(0);
    }

    private sealed class ReadsAStaticOfAStage
    {
        public static System.Numerics.Vector3 Step() => Game.Stages.Delivery.DeliveryScript.MoveTowards(default, System.Numerics.Vector3.One, 1);
    }

    private sealed class ReadsOnlyWhatItMay
    {
        public static bool Ended(Game.Stages.Delivery.DeliveryScript s) => s.StageEnded && s.car != null && s.gameObject.IsLive && s.button != null;
    }

    [Fact]
    public void A_folder_the_checks_walk_that_is_gone_fails_them()
    {
        const string relative = "src/Game/NoSuchFolder";
        // ThrowsAny accepts subclasses, which is needed because a failed Assert.True throws a type
        // derived from XunitException.
        var ex = Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => SourceFiles(relative).ToList());
        Assert.Contains(relative, ex.Message);
    }

    /// <summary>
    /// The source files under a folder of the checkout. A folder that is gone (moved, renamed) fails the
    /// check: a rule over no files would pass while checking nothing.
    /// </summary>
    private static IEnumerable<string> SourceFiles(string relative)
    {
        var files = Directory.EnumerateFiles(ExistingFolder(relative), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .ToList();
        Assert.True(files.Count > 0, $"{relative} holds no source files; the check would look at nothing.");
        return files;
    }

    private static string ExistingFolder(string relative)
    {
        var dir = Path.Combine(Root, relative);
        Assert.True(Directory.Exists(dir), $"{relative} was not found under {Root}; the check would look at nothing.");
        return dir;
    }
}
