/*
 * Checks how JSON content turns into entities and components, using small template and scene files
 * that each test writes through a ContentFixture. FieldKinds, Step and Mood exist for these tests:
 * between them they give the loader numbers, references, lists, nested objects and checked values
 * to read. A good file goes through Load and its entities are inspected. A bad one goes through
 * LoadError, whose text must name the place and the reason, so changing a message's wording in the
 * loader breaks tests here. RequireContent is a second step, run on a library that has already
 * loaded.
 */
using System.Numerics;
using Trekline.Engine;

namespace Trekline.Tests.Content;

/// <summary>
/// Content writes these by name, and a wrong name is answered with the list of names in the order
/// declared here.
/// </summary>
public enum Mood
{
    /// <summary>
    /// As the first member this is the default of a Mood field, so the reading test sets Eager: a
    /// field that was skipped would still say Calm.
    /// </summary>
    Calm,
    Eager,
}

/// <summary>
/// An object nested in a list. Faults inside it carry the index and the field, such as
/// steps[0].distance.
/// </summary>
[Serializable]
public sealed class Step
{
    public int distance;
    public float value;
}

/// <summary>A component with a field of every kind content can set.</summary>
public sealed class FieldKinds : Component, ISettingsCheck
{
    public float speed;
    public int count;
    public bool flag;
    public string label = "";
    public Vector2 size;
    public Vector3 offset;
    public Color tint;
    public Mood mood;
    public int[] numbers = Array.Empty<int>();
    public List<string> words = new();
    /// <summary>
    /// Set with a ref, a path through the entities of the same file such as Holder/Child. A ref can
    /// also fill the two fields after it, which then get that entity's Transform or MeshRenderer
    /// instead of the entity.
    /// </summary>
    public Entity? target;
    public Transform? anchor;
    public MeshRenderer? mesh;
    /// <summary>
    /// The same type as target but filled from a template's name, so it points at the template
    /// itself and not at a copy placed in the scene.
    /// </summary>
    public Entity? template;
    /// <summary>
    /// Set by the sound's name alone. The name must be known to the sound lookup that the library
    /// is loaded with, or loading reports the field.
    /// </summary>
    public AudioClip? sound;
    public Step[] steps = Array.Empty<Step>();
    /// <summary>
    /// Has no range of its own. CheckSettings judges it, which lets the tests tell a component's
    /// own check from the attribute's.
    /// </summary>
    public int mustBeEven;
    /// <summary>
    /// The default 0 lies inside the range, so scenes that leave the field out raise no fault. The
    /// whole number is read first and the range comes after: 2e9 fits in 32 bits and fails as out
    /// of range, while 1e39 already fails as a number.
    /// </summary>
    [SettingRange(0, 100)] public int capacity;
    /// <summary>
    /// On a vector the range holds for each axis, and the fault names the axis: [1,-2,3] is
    /// reported at extent.y.
    /// </summary>
    [SettingRange(0, 10)] public Vector3 extent;

    /// <summary>
    /// Null means no fault. Zero is even, so an unset field passes, and a negative odd number is
    /// caught too because its remainder is -1, not 0. The text is shown as it stands after the
    /// field's name, without the word "expected" that the loader's own faults use.
    /// </summary>
    public SettingsFault? CheckSettings() => mustBeEven % 2 == 0 ? null : new SettingsFault(nameof(mustBeEven), $"an even number, got {mustBeEven}");
}

public class ContentLoadingTests
{
    /// <summary>
    /// The entity is called Coin whatever file it is written to. References and the check for
    /// duplicates go by this name, not by the file's.
    /// </summary>
    private const string Template = """{"name":"Coin","layer":"Coin","components":[{"type":"MeshRenderer","primitive":"Sphere"}]}""";

    /// <summary>
    /// The fields text goes straight into the FieldKinds object after its type, so it is a bare
    /// list of "key":value pairs without braces. Extra entities have to bring their own leading
    /// comma. Child is inactive, which is why finding it takes includeInactive, and Holder's single
    /// scale number stands for all three axes.
    /// </summary>
    private static string Scene(string fields, string extraEntities = "") => $$"""
        {"entities":[
          {"name":"Holder","layer":"Player","position":[1,2,3],"rotation":[0,90,0],"scale":2,
           "components":[{"type":"FieldKinds",{{fields}}}],
           "children":[{"name":"Child","active":false,"components":[{"type":"MeshRenderer","color":"#FF000080"}]}]}
          {{extraEntities}}
        ]}
        """;

    [Fact]
    public void Every_kind_of_field_is_read_and_references_resolve()
    {
        using var content = new ContentFixture();
        // Each value differs from the field's default, so a field the loader passed over can't
        // look as if it had been read.
        content.Template("Coin", Template).Scene("S", Scene("""
            "speed":2.5,"count":7,"flag":true,"label":"hi","size":[1,2],"offset":[1,2,3],"tint":[0.5,0.25,1],
            "mood":"Eager","numbers":[1,2,3],"words":["a","b"],"target":{"ref":"Holder/Child"},"anchor":{"ref":"Holder"},
            "mesh":{"ref":"Holder/Child"},"template":{"template":"Coin"},"sound":"Beep","steps":[{"distance":10,"value":1.5}]
            """));
        var tw = new TestWorld(content.Load());
        tw.World.LoadSceneNow("S");

        Entity holder = tw.World.Find("Holder")!;
        var f = holder.GetComponent<FieldKinds>()!;
        Assert.Equal(tw.World.Layers.NameToLayer("Player"), holder.Layer);
        Assert.Equal(new Vector3(1, 2, 3), holder.Transform.Position);
        Assert.Equal(90f, holder.Transform.EulerAngles.Y, 3);
        Assert.Equal(new Vector3(2), holder.Transform.LocalScale);
        Assert.Equal((2.5f, 7, true, "hi"), (f.speed, f.count, f.flag, f.label));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Color(0.5f, 0.25f, 1f), Mood.Eager), (f.size, f.offset, f.tint, f.mood));
        Assert.Equal(new[] { 1, 2, 3 }, f.numbers);
        Assert.Equal(new[] { "a", "b" }, f.words);
        Entity child = tw.World.Find("Child", includeInactive: true)!;
        Assert.Same(child, f.target); // the loaded copy, not the file's template
        Assert.Same(holder.Transform, f.anchor);
        Assert.Same(child.GetComponent<MeshRenderer>(), f.mesh);
        // Eight hex digits end in the alpha: 80 is 128, so the alpha is 128/255 and not exactly
        // one half.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), f.mesh!.color);
        Assert.True(f.template!.IsTemplate);
        Assert.Equal("Coin", f.template.Name);
        Assert.Same(ContentFixture.Beep, f.sound);
        Assert.Equal((10, 1.5f), (f.steps[0].distance, f.steps[0].value));
        Assert.False(child.ActiveSelf);
    }

    /// <summary>
    /// Each row puts one fault into an otherwise good scene. The first row spells out the whole
    /// path from entity to field, and the others check from the field on. Numbers are tried past
    /// two limits: 1e39 is too large for a float, whose largest value is about 3.4e38, and 1e400 is
    /// too large even for a double. Neither may slip through as infinity.
    /// </summary>
    [Theory]
    [InlineData("\"speed\":\"fast\"", "entity 'Holder', component 'FieldKinds', field 'speed': expected a number, got the string \"fast\"")]
    [InlineData("\"count\":1.5", "field 'count': expected a whole number, got the number 1.5")]
    [InlineData("\"flag\":1", "field 'flag': expected true or false, got the number 1")]
    [InlineData("\"offset\":[1,2]", "field 'offset': expected an array of 3 numbers, got an array of 2")]
    [InlineData("\"tint\":\"red\"", "field 'tint': expected a colour as \"#RRGGBB\" or \"#RRGGBBAA\", got \"red\"")]
    [InlineData("\"mood\":\"Angry\"", "field 'mood': expected one of Calm, Eager, got \"Angry\"")]
    [InlineData("\"numbers\":[1,\"x\"]", "field 'numbers[1]': expected a whole number, got the string \"x\"")]
    [InlineData("\"target\":{\"ref\":\"Nobody\"}", "field 'target': no entity at path \"Nobody\" in this file")]
    [InlineData("\"template\":{\"template\":\"Ghost\"}", "field 'template': no template is named \"Ghost\"")]
    [InlineData("\"mesh\":{\"ref\":\"Holder\"}", "field 'mesh': entity 'Holder' has no MeshRenderer component")]
    [InlineData("\"sound\":\"Boom\"", "field 'sound': no sound is named \"Boom\"")]
    [InlineData("\"steps\":[{\"distance\":\"far\"}]", "field 'steps[0].distance': expected a whole number, got the string \"far\"")]
    [InlineData("\"speeed\":1", "field 'speeed': FieldKinds has no such setting")]
    [InlineData("\"mustBeEven\":3", "field 'mustBeEven': an even number, got 3")]
    [InlineData("\"speed\":1e39", "field 'speed': expected a finite number that fits a float (about ±3.4e38), got 1e39")]
    [InlineData("\"speed\":1e400", "field 'speed': expected a finite number")]
    [InlineData("\"offset\":[0,-1e39,0]", "field 'offset[1]': expected a finite number")]
    [InlineData("\"steps\":[{\"value\":1e39}]", "field 'steps[0].value': expected a finite number")]
    [InlineData("\"capacity\":2000000000", "field 'capacity': expected a value from 0 to 100, got 2000000000")]
    [InlineData("\"capacity\":2e9", "field 'capacity': expected a value from 0 to 100, got 2000000000")]
    [InlineData("\"capacity\":1e39", "field 'capacity': expected a whole number that fits in 32 bits, got the number 1e39")]
    [InlineData("\"count\":2.5e0", "field 'count': expected a whole number, got the number 2.5e0")]
    [InlineData("\"extent\":[1,-2,3]", "field 'extent.y': expected a value from 0 to 10, got -2")]
    public void A_wrong_field_is_reported_with_file_entity_component_and_field(string fields, string expected)
    {
        using var content = new ContentFixture();
        content.Template("Coin", Template).Scene("S", Scene(fields));
        string message = content.LoadError();
        // A lone fault starts with its file, with no count before it. The path begins at the
        // content folder's own name, and Path.Combine gives it the separator of the system the
        // test runs on.
        Assert.StartsWith(Path.Combine(Path.GetFileName(content.Folder), "scenes", "S.json") + ": ", message);
        Assert.Contains(expected, message);
    }

    /// <summary>
    /// These faults lie in the entity or the file rather than in a setting. An entity without a
    /// name can't be named in the message, so its index stands in, as entities[0], and a file that
    /// doesn't parse is placed by line and column.
    /// </summary>
    [Theory]
    [InlineData("{\"entities\":[{\"name\":\"A\",\"components\":[{\"type\":\"Nope\"}]}]}", "entity 'A', component 'Nope': unknown component type")]
    [InlineData("{\"entities\":[{\"name\":\"A\",\"layer\":\"Sky\"}]}", "entity 'A', field 'layer': no layer is named \"Sky\"")]
    [InlineData("{\"entities\":[{\"components\":[]}]}", "entities[0]: field 'name': expected the entity's name as a non-empty string")]
    [InlineData("{\"entities\":[{\"name\":\"A\",\"children\":[{\"name\":\"B\"},{\"name\":\"B\"}]}]}", "entity 'A/B': another entity of this file has the same path")]
    [InlineData("{\"entities\":[{\"name\":\"A\",\"colour\":1}]}", "entity 'A', field 'colour': unknown entity field")]
    [InlineData("{\"entities\":[{\"name\":\"A\",\"components\":[{\"type\":\"Camera\",\"enabled\":\"yes\"}]}]}", "entity 'A', component 'Camera', field 'enabled': expected true or false")]
    [InlineData("{\"entities\":[{\"name\":\"A\"}", "line 1, column")]
    public void Broken_entities_and_files_are_reported(string json, string expected)
    {
        using var content = new ContentFixture();
        content.Scene("S", json);
        string message = content.LoadError();
        Assert.Contains(expected, message);
        // LineNumber is the word System.Text.Json puts into its own exception messages, so finding
        // it here would mean that text had been passed on beside the loader's line and column.
        Assert.DoesNotContain("LineNumber", message); // the place is said once
    }

    /// <summary>
    /// Methods and entities named only by text would otherwise fail when a button is pressed or a
    /// clip ends. A click's method is looked for on the target's components, a clip's end message
    /// on the components of the clip's own entity, and ScreenShot's Canvas in the scene that holds
    /// it.
    /// </summary>
    [Theory]
    [InlineData("{\"entities\":[{\"name\":\"Menu\",\"components\":[{\"type\":\"Sprite\"},{\"type\":\"Button\",\"onClick\":[{\"target\":{\"ref\":\"Receiver\"},\"method\":\"Jump\"}]}]},{\"name\":\"Receiver\",\"components\":[{\"type\":\"Recorder\"}]}]}",
        "entity 'Menu', component 'Button', field 'onClick[0].method': no component of 'Receiver' has a method Jump()")]
    [InlineData("{\"entities\":[{\"name\":\"Panel\",\"components\":[{\"type\":\"PanelAnimation\",\"clips\":[{\"name\":\"in\",\"endMessage\":\"Shown\"}]}]}]}",
        "entity 'Panel', component 'PanelAnimation', field 'clips[0].endMessage': no component of 'Panel' has a method Shown()")]
    [InlineData("{\"entities\":[{\"name\":\"Keys\",\"components\":[{\"type\":\"ScreenShot\"}]}]}",
        "entity 'Keys', component 'ScreenShot': looks up an entity named \"Canvas\", and its scene has none")]
    public void A_name_the_code_calls_or_looks_up_is_checked_at_load(string scene, string expected)
    {
        using var content = new ContentFixture();
        content.Scene("S", scene);
        Assert.Contains(expected, content.LoadError());
    }

    /// <summary>
    /// A template belongs to no scene, so what it looks up may be in any of them, and it is a fault
    /// only when no scene has it. A scene that can't be parsed can't answer that question, so only
    /// the parse error is reported.
    /// </summary>
    [Theory]
    [InlineData("{\"entities\":[]}", "looks up an entity named \"Canvas\", and no scene has one")]
    [InlineData("{\"entities\":[", "not valid JSON")] // the broken scene alone is reported, not what templates miss in it
    public void What_a_template_looks_up_is_looked_for_in_the_scenes(string scene, string expected)
    {
        using var content = new ContentFixture();
        content.Template("Keys", "{\"name\":\"Keys\",\"components\":[{\"type\":\"ScreenShot\"}]}").Scene("S", scene);
        string message = content.LoadError();
        Assert.Contains(expected, message);
        // The count heading, as in "4 faults:", is written only for more than one, so its absence
        // shows there was a single fault.
        Assert.DoesNotContain("faults", message); // one fault
    }

    /// <summary>
    /// The good counterpart of the refused names: Recorder has a Mark method, which serves both the
    /// clip on its own entity and the click from Menu, and Canvas is the entity ScreenShot looks
    /// for. The count of 2 is the two root entities.
    /// </summary>
    [Fact]
    public void Names_that_are_there_load_a_click_method_a_clip_message_and_a_looked_up_entity()
    {
        using var content = new ContentFixture();
        content.Scene("S", "{\"entities\":[{\"name\":\"Canvas\",\"components\":[{\"type\":\"ScreenShot\"},{\"type\":\"Recorder\"},{\"type\":\"PanelAnimation\",\"clips\":[{\"name\":\"in\",\"endMessage\":\"Mark\"}]}]},"
            + "{\"name\":\"Menu\",\"components\":[{\"type\":\"Sprite\"},{\"type\":\"Button\",\"onClick\":[{\"target\":{\"ref\":\"Canvas\"},\"method\":\"Mark\"}]}]}]}");
        Assert.Equal(2, content.Load().GetSceneRoots("S").Count);
    }

    [Fact]
    public void A_template_with_a_base_and_a_placed_template_load_the_same_entities_as_written_out_in_full()
    {
        // The result expected of the inheritance below, with nothing left to a base. Any change to
        // the based version must be worked out by hand and made here as well.
        const string full = """
            {"name":"Scout","layer":"Player","components":[
               {"type":"FieldKinds","speed":2,"count":7,"label":"scout","target":{"ref":"Scout/Cap"},"steps":[{"distance":5,"value":1}]},
               {"type":"MeshRenderer","color":"#FF0000"},{"type":"MeshRenderer","color":"#00FF00"}],
             "children":[
               {"name":"Body","position":[0,1,0],"components":[{"type":"MeshRenderer","primitive":"Sphere"}]},
               {"name":"Cap","position":[0,2,0]},
               {"name":"Look","scale":1.5,"layer":"Coin","components":[{"type":"MeshRenderer","primitive":"Sphere","color":"#FFD700"}],
                "children":[{"name":"Shine","components":[{"type":"FieldKinds","target":{"ref":"Scout/Look"}}]}]}]}
            """;
        // Scout keeps count 7 and the steps from Runner, and changes speed from 1 to 2 and Cap's
        // height from 3 to 2. The MeshRenderer without settings holds a place: components are
        // matched by type and order, so without it #00FF00 would land on the first renderer and
        // not on the second.
        const string based = """
            {"entities":[
              {"name":"Runner","abstract":true,"layer":"Player","components":[
                 {"type":"FieldKinds","speed":1,"count":7,"label":"runner","target":{"ref":"Runner/Cap"},"steps":[{"distance":5,"value":1}]},
                 {"type":"MeshRenderer","color":"#FF0000"},{"type":"MeshRenderer","color":"#0000FF"}],
               "children":[{"name":"Body","position":[0,1,0],"components":[{"type":"MeshRenderer","primitive":"Sphere"}]},{"name":"Cap","position":[0,3,0]}]},
              {"name":"Scout","base":"Runner","components":[{"type":"FieldKinds","speed":2,"label":"scout"},{"type":"MeshRenderer"},{"type":"MeshRenderer","color":"#00FF00"}],
               "children":[{"name":"Cap","position":[0,2,0]},{"name":"Look","base":"Coin","scale":1.5}]}]}
            """;
        // Shine refers to Coin, the root of its own template. Placed in Scout under the name Look,
        // that reference has to become Scout/Look.
        const string coin = """{"name":"Coin","layer":"Coin","components":[{"type":"MeshRenderer","primitive":"Sphere","color":"#FFD700"}],"children":[{"name":"Shine","components":[{"type":"FieldKinds","target":{"ref":"Coin"}}]}]}""";
        using var written = new ContentFixture();
        written.Template("Scout", full);
        using var inherited = new ContentFixture();
        inherited.Template("Runners", based).Template("Coin", coin);
        ContentLibrary a = written.Load(), b = inherited.Load();
        Assert.Equal(ContentSnapshot.Of(a.GetTemplate("Scout")!), ContentSnapshot.Of(b.GetTemplate("Scout")!));
        Assert.Null(b.GetTemplate("Runner")); // only a base
        // The reference was written as Runner/Cap, and it must end at the Cap that belongs to
        // Scout.
        Assert.Same(b.GetTemplate("Scout")!.Transform.Find("Cap")!.Entity, b.GetTemplate("Scout")!.GetComponent<FieldKinds>()!.target);
    }

    /// <summary>
    /// The second row is a circle, A on B and B on A, which has to end in a message and not in
    /// endless recursion.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"A\",\"base\":\"Nobody\"}", "entity 'A': field 'base': no template is named \"Nobody\"")]
    [InlineData("{\"entities\":[{\"name\":\"A\",\"base\":\"B\"},{\"name\":\"B\",\"base\":\"A\"}]}", "is its own base")]
    public void A_base_that_is_not_there_or_is_its_own_is_refused(string json, string expected)
    {
        using var content = new ContentFixture();
        content.Template("T", json);
        Assert.Contains(expected, content.LoadError());
    }

    [Fact]
    public void Several_faults_are_reported_together_up_to_a_limit()
    {
        using var content = new ContentFixture();
        // Three faults in one component and one in another file make 4: loading goes on past a
        // fault, within a component as well as between files.
        content.Scene("S", Scene("\"speed\":\"fast\",\"capacity\":-1,\"mustBeEven\":3"));
        content.Scene("T", "{\"entities\":[{\"name\":\"A\",\"layer\":\"Sky\"}]}");
        string message = content.LoadError();
        Assert.StartsWith("4 faults:", message);
        foreach (string fault in new[] { "field 'speed'", "field 'capacity'", "field 'mustBeEven'", "no layer is named \"Sky\"" }) Assert.Contains(fault, message);

        string many = string.Join(",", Enumerable.Range(0, 30).Select(i => $"{{\"name\":\"E{i}\",\"components\":[{{\"type\":\"FieldKinds\",\"count\":\"x\"}}]}}"));
        // Writing T again replaces the earlier file, so its layer fault is gone: 3 from S and 30
        // from T make 33. The message lists 20 of them and counts the other 13.
        content.Scene("T", $"{{\"entities\":[{many}]}}");
        message = content.LoadError();
        Assert.StartsWith("33 faults:", message);
        Assert.EndsWith("... and 13 more", message);
    }

    /// <summary>
    /// The first value picks the files that the test below writes, and the second holds the pieces
    /// its message must contain. No pieces means the content must be accepted.
    /// </summary>
    public static TheoryData<string, string[]> MissingContentCases => new()
    {
        { "empty", new[] { "scenes/LoadingScene.json: the scene \"LoadingScene\" is missing" } },
        { "no main scene", new[] { "scenes/MainScene.json: the scene \"MainScene\" is missing" } },
        { "main scene is a folder", new[] { "the scene \"MainScene\" is missing" } },
        { "main scene without managers", new[] { "5 faults:", "MainScene.json: no entity has a component 'StaticData'", "no entity has a component 'GameManager'", "'InfiniteObjectGenerator'" } },
        { "loading screen only", Array.Empty<string>() }, // a loading scene that doesn't move on needs nothing more
    };

    [Theory]
    [MemberData(nameof(MissingContentCases))]
    public void What_the_game_cant_run_without_is_required_at_load(string kind, string[] expected)
    {
        using var content = new ContentFixture();
        // An entity with the LoadingScene component is what makes MainScene necessary. The case
        // with only a camera leaves it out, and then nothing more is asked for.
        const string mover = """{"entities":[{"name":"Loader","components":[{"type":"LoadingScene"}]}]}""";
        const string managers = """{"type":"DataManager"},{"type":"SectionSelection"}""";
        // "empty" has no case here on purpose of its meaning: nothing is written, and the folder
        // stays without scenes.
        switch (kind)
        {
            case "no main scene": content.Scene("LoadingScene", mover); break;
            case "main scene is a folder": content.Scene("LoadingScene", mover); Directory.CreateDirectory(Path.Combine(content.Folder, "scenes", "MainScene.json")); break;
            case "main scene without managers": content.Scene("LoadingScene", mover).Scene("MainScene", $"{{\"entities\":[{{\"name\":\"Game\",\"components\":[{managers}]}}]}}"); break;
            case "loading screen only": content.Scene("LoadingScene", """{"entities":[{"name":"Cam","components":[{"type":"Camera"}]}]}"""); break;
        }
        // Loading has to succeed in each case, even with no scenes at all. What is missing is
        // found only by RequireContent.
        ContentLibrary library = content.Load();
        if (expected.Length == 0)
        {
            Trekline.TreklineGame.RequireContent(library);
            return;
        }
        var ex = Assert.Throws<ContentException>(() => Trekline.TreklineGame.RequireContent(library));
        // The cases are written with forward slashes, while messages use the system's separator.
        // That replacement touches nothing else, as the other pieces contain no slash.
        foreach (string part in expected) Assert.Contains(part.Replace('/', Path.DirectorySeparatorChar), ex.Message);
    }

    /// <summary>
    /// The files A and B differ in name, but the entity in both is Coin, and that is the name that
    /// may be used once.
    /// </summary>
    [Fact]
    public void Two_templates_of_one_name_are_refused()
    {
        using var content = new ContentFixture();
        content.Template("A", Template).Template("B", Template);
        Assert.Contains("entity 'Coin': a template of that name is already in", content.LoadError());
    }

    [Fact]
    public void The_shipped_content_loads_without_errors()
    {
        // The lookup gives null for a name that no synthesized sound has, so a misspelt sound in
        // the shipped content makes this test fail.
        ContentLibrary library = ContentLibrary.Load(RepoPaths.Content, Trekline.TreklineGame.CreateRegistry(), name => Trekline.TreklineGame.SynthesizeSounds().FirstOrDefault(c => c.Name == name));
        Assert.True(library.HasScene("LoadingScene"));
        Assert.True(library.HasScene("MainScene"));
        Trekline.TreklineGame.RequireContent(library);
    }
}
