/*
 * Covers scene files from JSON to living objects. Text is parsed and checked when it is
 * registered, loaded from the folder or given to SceneDocument.Parse, and errors name the scene
 * and the path of the faulty field. Scenes.Load marks a scene as pending and the swap happens
 * during the next Engine.Step, while SceneDocument.Instantiate builds at once. The constructor
 * registers the component types that the JSON refers to by name.
 */
using System.Numerics;

namespace VellumEngine.Tests.Scenes;

using Scenes = VellumEngine.Scenes;

public class SceneLoadingTests : EngineTestBase
{
    /// <summary>
    /// Exercises the field kinds of Settable apart from assets. The references point to objects
    /// declared further down, so they can be resolved only once the whole tree is known.
    /// </summary>
    private const string Level = """
        {
          // comments are allowed
          "objects": [
            { "id": "root", "name": "GameManager", "position": [1, 2, 3], "layer": 5,
              "components": [
                { "type": "Settable", "fields": {
                    "Count": 7, "Big": 9000000000, "Speed": 2.5, "Precise": 0.125, "Flag": true, "Label": "你好",
                    "Mood": "Angry", "Size": [1, 2], "Offset": [0, 1, 0], "Turn": [0, 0, 0, 1],
                    "Steps": [1, 2, 3], "Names": ["a", "b"], "_hidden": 4,
                    "Target": { "ref": "panel" }, "Anchor": { "ref": "panel" }, "Peer": { "ref": "other" } } }
              ],
              "children": [
                { "id": "panel", "name": "Panel", "active": false, "scale": [2, 2, 2],
                  "components": [ { "type": "VellumEngine.Tests.Scenes.Plain", "fields": { "Note": "n" } } ] },
                { "id": "other", "name": "Other",
                  "components": [ { "type": "Settable", "enabled": false, "fields": { "Label": "second" } } ] }
              ] }
          ]
        }
        """;

    public SceneLoadingTests()
    {
        // Types must be registered before any JSON naming them is parsed, since an unknown type is
        // an error at that point.
        ComponentRegistry.Register<Settable>();
        ComponentRegistry.Register<Plain>();
        ComponentRegistry.Register<WithAsset>();
        Settable.Created.Clear();
    }

    [Fact]
    public void A_scene_replaces_the_loaded_one_at_the_end_of_the_frame_with_fields_and_references_set()
    {
        var old = new SceneObject("old");
        var oldBehaviour = old.AddComponent<Settable>();
        // Scenes means the engine type here thanks to the alias above; without it the name would
        // resolve to the enclosing test namespace.
        Scenes.RegisterBuiltIn("level", Level);
        string? loaded = null;
        Scenes.Loaded += name => loaded = name;

        Scenes.Load("level");
        Assert.Equal("level", Scenes.PendingName);
        // Load only marks the scene as pending, so code running in the current frame still finds
        // its objects alive.
        Assert.True(old.IsAlive);
        Engine.Step(0.1f);

        Assert.False(old.IsAlive);
        Assert.False(oldBehaviour.IsAlive);
        Assert.Equal("level", loaded);
        Assert.Equal("level", Scenes.LoadedName);
        Assert.Null(Scenes.PendingName);

        var root = SceneObject.Find("GameManager")!;
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.Position);
        Assert.Equal(5, root.Layer);
        var s = root.GetComponent<Settable>()!;
        // Big is 9000000000, beyond the range of int, so a reader that went through 32 bits would
        // fail here.
        Assert.Equal((7, 9000000000L, 2.5f, 0.125, true, "你好", Mood.Angry), (s.Count, s.Big, s.Speed, s.Precise, s.Flag, s.Label, s.Mood));
        Assert.Equal((new Vector2(1, 2), new Vector3(0, 1, 0), Quaternion.Identity), (s.Size, s.Offset, s.Turn));
        Assert.Equal([1, 2, 3], s.Steps!);
        Assert.Equal(["a", "b"], s.Names);
        Assert.Equal(4, s.Hidden);

        var panel = root.Transform.Find("Panel")!;
        Assert.Same(panel.SceneObject, s.Target);
        // The same "panel" id yields the scene object for Target and its transform for Anchor; the
        // type of the field decides.
        Assert.Same(panel, s.Anchor);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Equal("n", panel.SceneObject.GetComponent<Plain>()!.Note);
        Assert.Equal(new Vector3(2, 2, 2), panel.LossyScale);

        var other = root.Transform.Find("Other")!.SceneObject.GetComponent<Settable>()!;
        Assert.Same(other, s.Peer);
        Assert.False(other.Enabled);

        // Creation hooks ran after every field of the file was set, references included.
        Assert.Equal("7|你好|Panel|Other", s.Seen);
        // Hooks ran from parent to child, and Other's ran although the file disables that
        // component. "old" comes from the behaviour added before the load.
        Assert.Equal(["old", "GameManager", "Other"], Settable.Created);
    }

    /// <summary>
    /// Each row gives the JSON, the path expected in the message and a piece of the explanation.
    /// Paths count from zero, so a duplicate id is reported at objects[1], the second holder.
    /// Faults in the document as a whole, such as cut-off JSON or an array at the top, use
    /// "(document)" as their path.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "Nope" } ] } ] }""", "objects[0].components[0].type", "\"Nope\" is not a registered component")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "Settable", "fields": { "Count": "many" } } ] } ] }""", "objects[0].components[0].fields.Count", "whole number")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "Settable", "fields": { "Speedd": 1 } } ] } ] }""", "objects[0].components[0].fields.Speedd", "has no field")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "Settable", "fields": { "Mood": "Sad" } } ] } ] }""", "objects[0].components[0].fields.Mood", "Calm, Angry")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "Settable", "fields": { "Offset": [1, 2] } } ] } ] }""", "objects[0].components[0].fields.Offset", "3 numbers")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "Settable", "fields": { "Target": { "ref": "ghost" } } } ] } ] }""", "objects[0].components[0].fields.Target", "\"ghost\"")]
    [InlineData("""{ "objects": [ { "id": "p", "name": "a", "components": [ { "type": "Settable", "fields": { "Peer": { "ref": "q" } } } ] }, { "id": "q", "name": "b" } ] }""", "objects[0].components[0].fields.Peer", "has no Settable component")]
    [InlineData("""{ "objects": [ { "name": "a", "children": [ { "nam": "b" } ] } ] }""", "objects[0].children[0].nam", "unknown key")]
    [InlineData("""{ "objects": [ { "name": "a", "children": [ { "layer": 1 } ] } ] }""", "objects[0].children[0].name", "missing")]
    [InlineData("""{ "objects": [ { "id": "x", "name": "a" }, { "id": "x", "name": "b" } ] }""", "objects[1].id", "already the id")]
    [InlineData("""{ "objects": [ { "name": "a", "layer": 40 } ] }""", "objects[0].layer", "0 to 31")]
    [InlineData("""{ "objects": [ { "name": "a" } ] """, "(document)", "not valid JSON")]
    [InlineData("""[]""", "(document)", "must be an object")]
    public void A_bad_scene_names_the_file_and_the_field(string json, string field, string problem)
    {
        // Registration itself throws, so a broken built-in scene is found before anyone loads it.
        var error = Assert.Throws<SceneException>(() => Scenes.RegisterBuiltIn("broken", json));
        Assert.StartsWith($"Scene [broken]: {field}: ", error.Message);
        Assert.Contains(problem, error.Message);
        Assert.Equal("broken", error.Source);
    }

    [Fact]
    public void Scenes_are_found_in_the_built_in_folder_and_names_cannot_leave_it()
    {
        var folder = Directory.CreateTempSubdirectory("vellum-scenes-");
        try
        {
            Scenes.BuiltInFolder = folder.FullName;
            // A scene's name is its file name without ".scene.json", so this one loads as "main".
            File.WriteAllText(Path.Combine(folder.FullName, "main.scene.json"), """{ "objects": [ { "name": "Main" } ] }""");
            File.WriteAllText(Path.Combine(folder.FullName, "bad.scene.json"), """{ "objects": [ { "name": 3 } ] }""");

            Assert.True(Scenes.Exists("main"));
            Scenes.Load("main");
            Engine.Step(0.1f);
            Assert.NotNull(SceneObject.Find("Main"));

            // The file is read and checked inside Load, so the error reaches the caller instead of
            // surfacing during a later step.
            var bad = Assert.Throws<SceneException>(() => Scenes.Load("bad"));
            Assert.Contains(Path.Combine(folder.FullName, "bad.scene.json"), bad.Message);
            Assert.Contains("objects[0].name", bad.Message);

            // A well-formed name without a file gives a SceneException, while the malformed names
            // below give an ArgumentException.
            var missing = Assert.Throws<SceneException>(() => Scenes.Load("absent"));
            Assert.Contains("no scene named \"absent\"", missing.Message);

            // Covers parent folders, separators and blank names; "../main" must be refused for its
            // form, whatever exists on disk.
            foreach (var name in new[] { "../main", "..", "a/b", "", " " })
            {
                Assert.Throws<ArgumentException>(() => Scenes.Load(name));
            }

            // "main" was taken up by the step above, and the failed loads after it must leave
            // nothing pending.
            Assert.Null(Scenes.PendingName);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_document_can_be_built_under_a_parent_as_a_template()
    {
        var template = SceneDocument.Parse("""{ "objects": [ { "name": "Item", "position": [1, 0, 0], "components": [ { "type": "Settable", "fields": { "Count": 2 } } ] } ] }""", "item");
        var parent = new SceneObject("list");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        // One parsed document can be built repeatedly; each call returns its new root objects in
        // an indexable list.
        var first = template.Instantiate(parent.Transform);
        var second = template.Instantiate(parent.Transform);

        Assert.Equal(2, parent.Transform.ChildCount);
        Assert.NotSame(first[0], second[0]);
        // The position in the file is local to the parent: 10 + 1 = 11 on x.
        Assert.Equal(new Vector3(11, 0, 0), second[0].Transform.Position);
        Assert.Equal("2|||", second[0].GetComponent<Settable>()!.Seen);
    }

    [Fact]
    public void Asset_fields_take_references_that_default_to_the_home_bundle_and_stay_empty_when_missing()
    {
        // The third argument is the home bundle. The reference names no bundle of its own, so
        // "icons" with sub "gold" is looked up as ui/shop.vellum3d:icons/gold.
        var document = SceneDocument.Parse("""{ "objects": [ { "name": "Icon", "components": [ { "type": "WithAsset", "fields": { "Icon": { "$asset": "icons", "sub": "gold" } } } ] } ] }""", "shop", "ui/shop.vellum3d");
        var icon = document.Instantiate()[0].GetComponent<WithAsset>()!;
        // A missing asset is a warning while building and leaves the field null, whereas a
        // reference of the wrong shape, as below, already fails at parsing.
        Assert.Null(icon.Icon);
        Assert.True(Logged.Contains(LogLevel.Warning, "Scene [shop]: objects[0].components[0].fields.Icon: Sprite [ui/shop.vellum3d:icons/gold] not found"));

        var error = Assert.Throws<SceneException>(() => SceneDocument.Parse("""{ "objects": [ { "name": "Icon", "components": [ { "type": "WithAsset", "fields": { "Icon": { "ref": "x" } } } ] } ] }""", "shop"));
        Assert.Contains("objects[0].components[0].fields.Icon: expected an asset reference", error.Message);
    }

    [Fact]
    public void Ambiguous_short_names_require_the_full_name()
    {
        // The constructor registered a Plain from another namespace, so the short name now fits
        // two types.
        ComponentRegistry.Register<Other.Plain>();
        var error = Assert.Throws<SceneException>(() => SceneDocument.Parse("""{ "objects": [ { "name": "a", "components": [ { "type": "Plain" } ] } ] }""", "x"));
        Assert.Contains("ambiguous", error.Message);
        // No assertion is needed: the test passes if the full name parses without throwing.
        SceneDocument.Parse("""{ "objects": [ { "name": "a", "components": [ { "type": "VellumEngine.Tests.Scenes.Other.Plain" } ] } ] }""", "x");
    }
}
