/*
 * Loads JSON scenes through SceneLoader and checks either the object tree that results or the
 * errors that come back. Tests write a file with SceneFolder, then pass its name to Load or
 * LoadOk, which run the loader inside TestHost.LoadScene and leave the result in test.Scene.
 * GoodScene serves the tests of a full, faultless file, while the theories splice one fault into a
 * small file and pin its file, path and message. Mesh assets come from the shared registry that
 * the constructor fills. xUnit makes a new instance for each test case, so files, host, registry
 * and box counter start fresh.
 */
using System.Numerics;
using ReefAir.Engine.Maths;
using ReefAir.Engine.SceneData;
using ReefAir.Engine.Testing;

namespace ReefAir.Engine.Tests.SceneData;

public sealed class SceneLoaderTests : IDisposable
{
    private readonly SceneFolder folder = new();
    private readonly TestHost test = new();
    private readonly AssetRegistry assets = new();
    /// <summary>
    /// Counts runs of the box generator, not requests for a box, so the sharing test can tell a
    /// cached mesh from a newly made one.
    /// </summary>
    private int boxesMade;

    public SceneLoaderTests()
    {
        // The typed form reads the JSON args into a BoxArgs before the generator runs. A Size left
        // out therefore stays at 1, and a Size of the wrong type is reported at .Mesh.args.Size.
        assets.Register<BoxArgs, TestMesh>("mesh", "box", a =>
        {
            boxesMade++;
            return new TestMesh("box", a.Size);
        });
        // This form gets the raw JSON args, so it looks up radius itself, falls back to 1 and
        // ignores other keys such as seg.
        assets.Register("mesh", "ring", args => new TestMesh("ring", args.TryGetProperty("radius", out var r) ? r.GetSingle() : 1f));
        // Makes a string on purpose, so that a scene can name an asset that exists but cannot fill
        // a TestMesh field.
        assets.Register("sound", "chime", _ => "not a mesh");
    }

    public void Dispose()
    {
        test.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Returns what TryLoadScene returned and hands its errors out. The result is read straight
    /// after LoadScene, so this depends on the callback having run by then; if it did not run, the
    /// answer would be false with no errors.
    /// </summary>
    private bool Load(string scene, out IReadOnlyList<SceneDataError> errors)
    {
        // A lambda may not capture an out parameter, so the callback fills this local and it is
        // copied to errors afterwards.
        IReadOnlyList<SceneDataError> found = [];
        var ok = false;
        test.Host.LoadScene(scene, s => ok = new SceneLoader(folder.Files, assets).TryLoadScene(s, scene, out found));
        errors = found;
        return ok;
    }

    private void LoadOk(string scene)
    {
        // The joined errors are the assertion's message, so a failing test shows which faults the
        // loader found.
        Assert.True(Load(scene, out var errors), string.Join("\n", errors));
    }

    /// <summary>
    /// Holds one value for each kind of field on TestAircraft, in the forms a file may use.
    /// References come in three shapes: "Plane/Gear" starts at the scene root, "./Gear" at the
    /// object holding the component, and "../Runway" at its parent, which for the root object Plane
    /// is the scene root. Runway is defined after Plane, so its references also point forward in
    /// the file. Enums appear both by name and by number. The tests below repeat these values, so
    /// change them together.
    /// </summary>
    private const string GoodScene = """
        // Comments and trailing commas are allowed.
        {
          "layers": { "8": "Runway", "9": "Aircraft", },
          "objects": [
            {
              "name": "Plane", "layer": "Aircraft", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
              "components": [
                {
                  "type": "TestAircraft",
                  "maxSpeed": 650,
                  "Count": 7, "Ratio": 0.25, "Flag": true, "Label": "Blue",
                  "Surf": "Rudder",
                  "Offset": [0.5, -1, 2], "Stick": [1, 0], "Tilt": [10, 0, 0],
                  "Tint": "#FF800080",
                  "Numbers": [1, 2, 3], "Weights": [0.5, 1.5],
                  "gearParentObject": { "ref": "Plane/Gear" },
                  "steerableWheel": { "ref": "./Gear/NoseWheel" },
                  "anyWheel": { "ref": "Plane/Gear/NoseWheel", "component": "TestWheel" },
                  "Pivot": { "ref": "../Runway" },
                  "Mesh": { "asset": "mesh", "name": "box", "args": { "Size": 4 } },
                  "Tag": { "Label": "lead" },
                  "Routes": [ { "ref": "Runway" }, { "ref": "Plane/Gear" } ],
                  "controlSurfaces": [
                    { "Surface": "Aileron", "Trans": { "ref": "./Gear" }, "Axis": "X", "Angle": -20 },
                    { "Surface": 3, "Axis": 2, "Angle": 15.5 },
                  ],
                },
              ],
              "children": [
                { "name": "Gear", "active": false, "position": [0, -1, 0],
                  "children": [ { "name": "NoseWheel", "components": [ { "type": "TestWheel", "radius": 0.3 } ] } ] },
              ],
            },
            { "name": "Runway", "layer": 8 },
          ],
        }
        """;

    /// <summary>
    /// Follows GoodScene from top to bottom; the expected values are those written in the JSON.
    /// </summary>
    [Fact]
    public void A_good_file_builds_the_hierarchy_layers_poses_and_every_kind_of_field()
    {
        folder.Write("good", GoodScene);
        LoadOk("good");

        var scene = test.Scene;
        Assert.Equal(["Plane", "Runway"], scene.Roots.Select(r => r.Name));
        var plane = scene.Roots[0];
        var gear = plane.FindChild("Gear")!;
        var wheel = gear.FindChild("NoseWheel")!;
        // Only Gear is switched off in the file. NoseWheel keeps its own flag on but is inactive
        // in the hierarchy, because its parent is off.
        Assert.False(gear.ActiveSelf);
        Assert.True(wheel.ActiveSelf);
        Assert.False(wheel.ActiveInHierarchy);

        // The layer name comes from the file's "layers" table, and loading enters it in the host's
        // own layers.
        Assert.Equal(8, test.Host.Layers.NameToLayer("Runway"));
        Assert.Equal(9, plane.Layer);
        Assert.Equal(8, scene.Roots[1].Layer);
        // A layer is not inherited: Gear names none and gets 0, although its parent Plane is on 9.
        Assert.Equal(0, gear.Layer);

        Assert.Equal(new Vector3(1, 2, 3), plane.Transform.LocalPosition);
        // The file gives scale as the single number 2, which fills all three axes.
        Assert.Equal(new Vector3(2), plane.Transform.LocalScale);
        // Heading 90° turns the nose (+Z) to +X in the left-handed world.
        Assert.True(Vector3.Distance(Vector3.UnitX, plane.Transform.Forward) < 1e-5f);
        Assert.Equal(new Vector3(0, -1, 0), gear.Transform.LocalPosition);

        var a = plane.GetComponent<TestAircraft>()!;
        // The value was written to the private field maxSpeed, which the file may name because it
        // carries [SceneField]; the property only reads it.
        Assert.Equal(650f, a.MaxSpeed);
        Assert.Equal((7, 0.25, true, "Blue", TypeSurf.Rudder), (a.Count, a.Ratio, a.Flag, a.Label, a.Surf));
        Assert.Equal(new Vector3(0.5f, -1, 2), a.Offset);
        Assert.Equal(new Vector2(1, 0), a.Stick);
        // Two unit quaternions that describe the same rotation have a dot product near 1, which
        // allows for rounding in the conversion from Euler degrees.
        Assert.True(Quaternion.Dot(Euler.ToQuaternion(10, 0, 0), a.Tilt) > 0.99999f);
        // Alpha is the last pair of digits: #FF800080 gives red 255, green 128, blue 0, alpha 128.
        Assert.Equal(ColorRgba.FromBytes(255, 128, 0, 128), a.Tint);
        Assert.Equal([1, 2, 3], a.Numbers);
        Assert.Equal([0.5f, 1.5f], a.Weights);
        Assert.Same(gear, a.gearParentObject);
        // The reference names an object, but the field is a TestWheel, so the loader takes the
        // component of that type from the object.
        Assert.Same(wheel.GetComponent<TestWheel>(), a.steerableWheel);
        // The anyWheel field is declared as plain Component, so its type does not say which
        // component is wanted; the "component" key in the reference does.
        Assert.Same(a.steerableWheel, a.anyWheel);
        Assert.Same(scene.Roots[1].Transform, a.Pivot);
        Assert.Equal(("box", 4f), (a.Mesh!.Shape, a.Mesh.Size));
        // The file gives only a Label, so Rank takes the default of the record's constructor, 1.
        Assert.Equal(new Marker("lead", 1), a.Tag);
        Assert.Equal([scene.Roots[1], gear], a.Routes);
        // Fields are filled on inactive objects too, since NoseWheel sits under the disabled Gear.
        Assert.Equal(0.3f, a.steerableWheel!.radius);

        // The second entry gives its enums as numbers, 3 for Elevator and 2 for Z, and has no
        // Trans, so that stays null. The trailing comma after it adds no third element.
        Assert.Collection(
            a.ControlSurfaces,
            s => Assert.Equal((TypeSurf.Aileron, gear.Transform, TypeAxis.X, -20f), (s.Surface, s.Trans, s.Axis, s.Angle)),
            s => Assert.Equal((TypeSurf.Elevator, (Transform?)null, TypeAxis.Z, 15.5f), (s.Surface, s.Trans, s.Axis, s.Angle)));
    }

    /// <summary>
    /// TestAircraft writes AwakeSaw inside Awake, so the text records what was set at that moment.
    /// The wheel radius matters most: it belongs to another component deeper in the tree, so 0.3
    /// instead of the default 0.5 shows that other objects' fields were filled before Plane woke.
    /// </summary>
    [Fact]
    public void Awake_runs_once_after_every_field_and_reference_is_set()
    {
        folder.Write("good", GoodScene);
        LoadOk("good");

        var a = test.Scene.Roots[0].GetComponent<TestAircraft>()!;
        Assert.Equal(1, a.Awakes);
        Assert.Equal("speed 650, gear Gear, wheel radius 0.3", a.AwakeSaw);
    }

    /// <summary>
    /// The expected values are the field initialisers of TestAircraft, which the loader must leave
    /// alone when a key is absent.
    /// </summary>
    [Fact]
    public void Defaults_stay_for_fields_the_file_does_not_name()
    {
        folder.Write("bare", """{ "objects": [ { "name": "P", "components": [ { "type": "TestAircraft" } ] } ] }""");
        LoadOk("bare");

        var a = test.Scene.Roots[0].GetComponent<TestAircraft>()!;
        Assert.Equal((900f, "default", 0), (a.MaxSpeed, a.Label, a.ControlSurfaces.Count));
        Assert.Equal(Vector3.One, test.Scene.Roots[0].Transform.LocalScale);
    }

    /// <summary>
    /// Pins the merge rules: a use replaces single values of its template, matches components by
    /// type and children by name, and appends children that the template lacks.
    /// </summary>
    [Fact]
    public void Templates_give_defaults_that_each_use_overrides()
    {
        // R1 changes only the pose. R2 changes one field of the root component, one of the child
        // Outer, and adds Extra. BigRing is itself built on Ring, so R3 takes its values through
        // two levels.
        folder.Write("route", """
            {
              "templates": {
                "Ring": {
                  "name": "Ring", "scale": [1, 2, 3],
                  "components": [ { "type": "TestAircraft", "Count": 1, "Label": "ring", "Offset": [1, 1, 1] } ],
                  "children": [ { "name": "Outer", "components": [ { "type": "TestWheel", "radius": 10 } ] }, { "name": "Inner" } ]
                },
                "BigRing": { "template": "Ring", "scale": 5, "components": [ { "type": "TestAircraft", "Label": "big" } ] }
              },
              "objects": [
                { "name": "Route", "children": [
                  { "template": "Ring", "name": "R1", "position": [0, 0, 100] },
                  { "template": "Ring", "name": "R2", "components": [ { "type": "TestAircraft", "Count": 2 } ],
                    "children": [ { "name": "Outer", "components": [ { "type": "TestWheel", "radius": 20 } ] }, { "name": "Extra" } ] },
                  { "template": "BigRing", "name": "R3" }
                ] }
              ]
            }
            """);
        LoadOk("route");

        var route = test.Scene.Roots[0];
        Assert.Equal(["R1", "R2", "R3"], route.Transform.Children.Select(c => c.GameObject.Name));
        var (r1, r2, r3) = (route.FindChild("R1")!, route.FindChild("R2")!, route.FindChild("R3")!);
        Assert.Equal(new Vector3(0, 0, 100), r1.Transform.LocalPosition);
        Assert.Equal(new Vector3(1, 2, 3), r1.Transform.LocalScale);
        Assert.Equal(new Vector3(5), r3.Transform.LocalScale);

        // Assert.Single is part of the check: if a use added its component beside the template's
        // instead of merging into it, the object would hold two and this would fail.
        TestAircraft A(GameObject g) => Assert.Single(g.GetComponents<TestAircraft>());
        Assert.Equal((1, "ring", Vector3.One), (A(r1).Count, A(r1).Label, A(r1).Offset));
        // R2 names only Count, so 2 replaces the template's 1 while Label and Offset still come
        // from Ring.
        Assert.Equal((2, "ring", Vector3.One), (A(r2).Count, A(r2).Label, A(r2).Offset));
        // Count 1 comes down from Ring through BigRing, and Label "big" from BigRing's override.
        Assert.Equal((1, "big"), (A(r3).Count, A(r3).Label));

        Assert.Equal(["Outer", "Inner"], r1.Transform.Children.Select(c => c.GameObject.Name));
        // Outer keeps its place although R2 overrides it, and the new child Extra goes after the
        // template's own.
        Assert.Equal(["Outer", "Inner", "Extra"], r2.Transform.Children.Select(c => c.GameObject.Name));
        Assert.Equal(10f, Assert.Single(r1.FindChild("Outer")!.GetComponents<TestWheel>()).radius);
        Assert.Equal(20f, Assert.Single(r2.FindChild("Outer")!.GetComponents<TestWheel>()).radius);
        // Each use is its own copy: changing one ring's settings leaves the others alone.
        Assert.NotSame(A(r1), A(r2));
    }

    /// <summary>
    /// Each of the three kinds of content in the included file is used by main: the layer by
    /// Island, the template by Plane's child, and the object by Plane's Pivot.
    /// </summary>
    [Fact]
    public void Includes_bring_layers_templates_and_objects_from_other_files()
    {
        folder
            .Write("parts/common", """
                {
                  "layers": { "8": "Runway" },
                  "templates": { "Wheel": { "name": "Wheel", "components": [ { "type": "TestWheel", "radius": 0.7 } ] } },
                  "objects": [ { "name": "Island", "layer": "Runway" } ]
                }
                """)
            .Write("main", """
                {
                  "include": [ "parts/common.json" ],
                  "objects": [ { "name": "Plane", "children": [ { "template": "Wheel" } ],
                                 "components": [ { "type": "TestAircraft", "Pivot": { "ref": "Island" } } ] } ]
                }
                """);
        LoadOk("main");

        // Objects of an included file come before those of the file that includes it, so Island is
        // root 0.
        Assert.Equal(["Island", "Plane"], test.Scene.Roots.Select(r => r.Name));
        Assert.Equal(8, test.Scene.Roots[0].Layer);
        // The use of the template gives no name, so the child is found under the template's own
        // name, Wheel.
        Assert.Equal(0.7f, test.Scene.Roots[1].FindChild("Wheel")!.GetComponent<TestWheel>()!.radius);
        Assert.Same(test.Scene.Roots[0].Transform, test.Scene.Roots[1].GetComponent<TestAircraft>()!.Pivot);
    }

    /// <summary>
    /// Each row gives a JSON fragment for one TestAircraft field, the end of the path to report and
    /// a part of the message. The path goes as deep as the fault: a bad number in Offset ends in
    /// [1], but a wrong count of numbers ends at Offset itself. Names match by exact case, so
    /// maxspeed is refused with a hint.
    /// </summary>
    [Theory]
    [InlineData("\"maxSped\": 1", ".maxSped", "no field or property 'maxSped' on TestAircraft")]
    [InlineData("\"maxspeed\": 1", ".maxspeed", "(did you mean 'maxSpeed'?)")]
    [InlineData("\"Count\": \"three\"", ".Count", "expected a number for int, found a string")]
    [InlineData("\"Count\": 2.5", ".Count", "2.5 is not a whole number, as int needs")]
    [InlineData("\"Flag\": 1", ".Flag", "expected true or false for bool, found a number")]
    [InlineData("\"Surf\": \"Flapz\"", ".Surf", "'Flapz' is not a TypeSurf (Flaps, Aileron, Rudder, Elevator, Airbrake)")]
    [InlineData("\"Surf\": 9", ".Surf", "9 is not a TypeSurf value")]
    [InlineData("\"Offset\": [1, 2]", ".Offset", "expected 3 numbers for Vector3, found 2")]
    [InlineData("\"Offset\": [1, \"y\", 3]", ".Offset[1]", "expected a number for float, found a string")]
    [InlineData("\"Tilt\": [0, 0, 0, 1]", ".Tilt", "expected 3 numbers for a rotation in Euler degrees")]
    [InlineData("\"Tint\": \"#12345\"", ".Tint", "'#12345' is not a colour")]
    [InlineData("\"Tint\": [255, 0, 0]", ".Tint", "colour channel 0 is 255; channels go from 0 to 1")]
    [InlineData("\"notScene\": 1", ".notScene", "field 'notScene' on TestAircraft is not public; mark it [SceneField]")]
    [InlineData("\"Readonly\": \"x\"", ".Readonly", "property 'Readonly' on TestAircraft is read-only")]
    [InlineData("\"gearParentObject\": { \"ref\": \"Plane/Nope\" }", ".gearParentObject", "no object 'Nope' under 'Plane' (path 'Plane/Nope')")]
    [InlineData("\"gearParentObject\": { \"ref\": \"../..\" }", ".gearParentObject", "'../..' goes above the scene root")]
    [InlineData("\"gearParentObject\": \"Plane/Gear\"", ".gearParentObject", "expected a reference {\"ref\": \"path\"} for GameObject, found a string")]
    [InlineData("\"steerableWheel\": { \"ref\": \"Plane/Gear\" }", ".steerableWheel", "object 'Plane/Gear' has no TestWheel")]
    [InlineData("\"anyWheel\": { \"ref\": \"Plane/Gear\", \"component\": \"Wheel\" }", ".anyWheel.component", "no component type 'Wheel'")]
    [InlineData("\"gearParentObject\": { \"ref\": \"Plane\", \"component\": \"TestWheel\" }", ".gearParentObject", "a TestWheel cannot fill a field of type GameObject")]
    [InlineData("\"gearParentObject\": { \"ref\": \"Twin\" }", ".gearParentObject", "2 objects are named 'Twin' at the scene root")]
    [InlineData("\"Pivot\": { \"ref\": \"Plane\", \"id\": 3 }", ".Pivot.id", "unknown key 'id' in a reference")]
    [InlineData("\"Mesh\": { \"asset\": \"mesh\", \"name\": \"cone\" }", ".Mesh", "no mesh asset named 'cone' (known: box, ring)")]
    [InlineData("\"Mesh\": { \"asset\": \"sound\", \"name\": \"chime\" }", ".Mesh", "sound 'chime' makes a string, which cannot fill a field of type TestMesh")]
    [InlineData("\"Mesh\": { \"asset\": \"mesh\", \"name\": \"box\", \"args\": { \"Size\": \"big\" } }", ".Mesh.args.Size", "expected a number for float, found a string")]
    [InlineData("\"Tag\": { \"Rank\": 2 }", ".Tag", "missing 'Label', which Marker needs")]
    [InlineData("\"controlSurfaces\": [ { \"Surface\": \"Aileron\" }, { \"Angel\": 5 } ]", ".controlSurfaces[1].Angel", "no field or property 'Angel' on ControlSurface")]
    [InlineData("\"controlSurfaces\": [ { \"Trans\": { \"ref\": \"./Missing\" } } ]", ".controlSurfaces[0].Trans", "no object 'Missing' under 'Plane'")]
    [InlineData("\"Numbers\": 3", ".Numbers", "expected an array for List<int>, found a number")]
    [InlineData("\"Count\": 3000000000", ".Count", "3000000000 is out of range for int")]
    public void A_faulty_field_is_reported_with_its_file_and_path(string field, string pathTail, string message)
    {
        // With $$ only doubled braces are filled in, so single ones stay plain JSON. The objects
        // around the field serve the reference rows: Gear exists but has no TestWheel, and the two
        // Twins make that name ambiguous.
        folder.Write("bad", $$"""
            { "objects": [
              { "name": "Plane", "components": [ { "type": "TestAircraft", {{field}} } ], "children": [ { "name": "Gear" } ] },
              { "name": "Twin" }, { "name": "Twin" }
            ] }
            """);

        Assert.False(Load("bad", out var errors));

        // A single error also shows that the rest of the file is accepted; two objects may share a
        // name as long as no reference needs to choose between them.
        var e = Assert.Single(errors);
        Assert.Equal("assets/scenes/bad.json", e.File);
        Assert.Equal("$.objects[0].components[0]" + pathTail, e.Path);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers faults in the object itself, outside its component fields. A missing "name" or "type"
    /// has no key to point at, so the path ends at the object or component that lacks it.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"P\", \"components\": [ { \"type\": \"TestAircraftt\" } ] }", "$.objects[0].components[0].type", "no component type 'TestAircraftt'")]
    [InlineData("{ \"name\": \"P\", \"components\": [ { \"Count\": 1 } ] }", "$.objects[0].components[0]", "a component needs a \"type\"")]
    [InlineData("{ \"name\": \"P\", \"layer\": \"Nowhere\" }", "$.objects[0].layer", "no layer named 'Nowhere'")]
    [InlineData("{ \"name\": \"P\", \"layer\": 32 }", "$.objects[0].layer", "a layer is a name or a number from 0 to 31, found 32")]
    [InlineData("{ \"name\": \"P\", \"postion\": [0, 0, 0] }", "$.objects[0].postion", "unknown key 'postion' on an object")]
    [InlineData("{ \"name\": \"P\", \"scale\": [1, 1] }", "$.objects[0].scale", "expected 3 numbers for Vector3, found 2")]
    [InlineData("{ \"name\": \"P\", \"active\": \"no\" }", "$.objects[0].active", "expected true or false, found a string")]
    [InlineData("{ \"position\": [0, 0, 0] }", "$.objects[0]", "an object needs a \"name\"")]
    [InlineData("{ \"template\": \"Nope\" }", "$.objects[0].template", "no template 'Nope' (none is defined)")]
    [InlineData("[1, 2]", "$.objects[0]", "expected an object, found an array")]
    public void A_faulty_object_is_reported_with_its_file_and_path(string obj, string path, string message)
    {
        folder.Write("bad", $$"""{ "objects": [ {{obj}} ] }""");

        Assert.False(Load("bad", out var errors));

        var e = Assert.Single(errors);
        Assert.Equal(("assets/scenes/bad.json", path), (e.File, e.Path));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// One load must gather all faults instead of stopping at the first, and a fault in P must also
    /// undo the faultless object Good.
    /// </summary>
    [Fact]
    public void Every_fault_of_a_file_is_reported_and_the_scene_is_left_empty_without_any_Awake()
    {
        folder.Write("bad", """
            { "objects": [
              { "name": "Good", "components": [ { "type": "TestAircraft", "Count": 1 } ] },
              { "name": "P", "components": [ { "type": "TestAircraft", "maxSped": 1, "Surf": "Flapz", "gearParentObject": { "ref": "Nope" } },
                                             { "type": "Nothing" } ] }
            ] }
            """);
        var awakes = 0;

        var ok = Load("bad", out var errors);
        foreach (var r in test.Scene.Roots) awakes += r.GetComponents<TestAircraft>().Sum(a => a.Awakes);

        Assert.False(ok);
        // The order is part of the check. The unknown type in components[1] comes before the field
        // faults in components[0], because components are created before their fields are filled.
        Assert.Equal(
            [
                "$.objects[1].components[1].type",
                "$.objects[1].components[0].maxSped",
                "$.objects[1].components[0].Surf",
                "$.objects[1].components[0].gearParentObject",
            ],
            errors.Select(e => e.Path));
        Assert.Empty(test.Scene.Roots);
        Assert.Equal(0, awakes);
    }

    [Fact]
    public void The_throwing_form_carries_every_fault()
    {
        folder.Write("bad", """{ "objects": [ { "name": "P", "components": [ { "type": "TestAircraft", "Count": "x", "Flag": 2 } ] } ] }""");
        // The exception is caught inside the callback, so it is kept here for the checks that
        // follow LoadScene.
        SceneDataException? thrown = null;

        test.Host.LoadScene("bad", s => thrown = Assert.Throws<SceneDataException>(() => new SceneLoader(folder.Files, assets).LoadScene(s, "bad")));

        // Count is given text and Flag a number, so one exception carries two errors; its message
        // gives the total and spells out the first.
        Assert.Equal(2, thrown!.Errors.Count);
        Assert.StartsWith("2 faults in scene data; the first: assets/scenes/bad.json: $.objects[0].components[0].Count: expected a number", thrown.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The path leads to the template's definition in lib.json, where the text must be edited, and
    /// not to the object in main.json that uses it.
    /// </summary>
    [Fact]
    public void A_fault_inside_an_included_template_names_the_template_file()
    {
        folder
            .Write("lib", """{ "templates": { "Ring": { "name": "Ring", "components": [ { "type": "TestAircraft", "Surf": "Wrong" } ] } } }""")
            .Write("main", """{ "include": [ "lib.json" ], "objects": [ { "template": "Ring" } ] }""");

        Assert.False(Load("main", out var errors));

        var e = Assert.Single(errors);
        Assert.Equal(("assets/scenes/lib.json", "$.templates.Ring.components[0].Surf"), (e.File, e.Path));
    }

    /// <summary>
    /// Covers faults of the file as a whole: syntax, top-level keys, includes, layers and template
    /// cycles. A fault in an include is reported at the entry of the including file, so e.File
    /// stays bad.json in each row.
    /// </summary>
    [Theory]
    [InlineData("{ \"objects\": [ { \"name\": \"P\" ", "$", "not valid JSON (line 1")]
    [InlineData("[ ]", "$", "a scene file is an object, found an array")]
    [InlineData("{ \"object\": [] }", "$.object", "unknown key 'object'")]
    [InlineData("{ \"include\": [ \"../../outside.json\" ] }", "$.include[0]", "'../../outside.json' is absolute or leaves the assets folder")]
    [InlineData("{ \"include\": [ \"/etc/passwd\" ] }", "$.include[0]", "is absolute or leaves the assets folder")]
    [InlineData("{ \"include\": [ \"missing.json\" ] }", "$.include[0]", "cannot read assets/scenes/missing.json: no such file")]
    [InlineData("{ \"include\": [ \"bad.json\" ] }", "$.include[0]", "include cycle: assets/scenes/bad.json -> assets/scenes/bad.json")]
    [InlineData("{ \"layers\": { \"40\": \"Far\" } }", "$.layers['40']", "'40' is not a layer number (0 to 31)")]
    [InlineData("{ \"layers\": { \"8\": \"Runway\", \"9\": \"Runway\" } }", "$.layers['9']", "'Runway' already names layer 8")]
    [InlineData("{ \"templates\": { \"A\": { \"template\": \"A\" } }, \"objects\": [ { \"template\": \"A\" } ] }", "$.templates.A.template", "template cycle: A -> A")]
    public void A_faulty_file_is_reported_with_where_it_goes_wrong(string json, string path, string message)
    {
        // The name matters to the cycle row: that file includes bad.json, which is itself.
        folder.Write("bad", json);

        Assert.False(Load("bad", out var errors));

        var e = Assert.Single(errors);
        Assert.Equal(("assets/scenes/bad.json", path), (e.File, e.Path));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_scene_file_and_a_bad_scene_name_are_errors()
    {
        Assert.False(Load("absent", out var errors));
        // The missing file is the scene itself, so there is no entry to point at and the path is
        // the root, $.
        Assert.Equal(new SceneDataError("assets/scenes/absent.json", "$", "cannot read the file: no such file"), Assert.Single(errors));

        // Calls the loader directly because the name is refused as such: a scene name may not
        // climb out of its folder with "..".
        Assert.False(new SceneLoader(folder.Files).TryLoadScene(test.Scene, "../secret", out errors));
        Assert.Contains("not a scene name", Assert.Single(errors).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Requests share an asset when kind, name and args agree by value. The pairs A and B (2
    /// against 2.0) and D and E (keys in another order) differ only in how the JSON is written.
    /// </summary>
    [Fact]
    public void Identical_asset_requests_share_one_asset()
    {
        folder.Write("assets", """
            { "objects": [
              { "name": "A", "components": [ { "type": "TestAircraft", "Mesh": { "asset": "mesh", "name": "box", "args": { "Size": 2 } } } ] },
              { "name": "B", "components": [ { "type": "TestAircraft", "Mesh": { "asset": "mesh", "name": "box", "args": { "Size": 2.0 } } } ] },
              { "name": "C", "components": [ { "type": "TestAircraft", "Mesh": { "asset": "mesh", "name": "box", "args": { "Size": 3 } } } ] },
              { "name": "D", "components": [ { "type": "TestAircraft", "Mesh": { "asset": "mesh", "name": "ring", "args": { "radius": 5, "seg": 8 } } } ] },
              { "name": "E", "components": [ { "type": "TestAircraft", "Mesh": { "asset": "mesh", "name": "ring", "args": { "seg": 8, "radius": 5 } } } ] },
              { "name": "F", "components": [ { "type": "TestAircraft", "Mesh": { "asset": "mesh", "name": "box" } } ] }
            ] }
            """);
        LoadOk("assets");

        // Roots keep the order of the file, so index 0 is A and 5 is F.
        TestMesh M(int i) => test.Scene.Roots[i].GetComponent<TestAircraft>()!.Mesh!;
        Assert.Same(M(0), M(1));
        Assert.NotSame(M(0), M(2));
        Assert.Same(M(3), M(4));
        // F gives no args, so its box has the default Size of BoxArgs, 1.
        Assert.Equal((5f, 1f), (M(3).Size, M(5).Size));
        // Four objects ask for a box but only sizes 2, 3 and 1 are made, since A and B share one.
        Assert.Equal(3, boxesMade);
        // Asking the registry directly gives the mesh that the loader put in C, so the sharing
        // lives in the registry and outlasts a single load.
        Assert.Same(M(2), assets.Get<TestMesh>("mesh", "box", System.Text.Json.JsonDocument.Parse("{\"Size\":3}").RootElement));
    }

    /// <summary>
    /// An exception in a generator becomes one error at the field, with the exception's type and
    /// text in its message, so Load returns false instead of throwing.
    /// </summary>
    [Fact]
    public void A_generator_that_throws_is_reported_not_thrown()
    {
        assets.Register<TestMesh>("mesh", "broken", _ => throw new InvalidOperationException("no vertices"));
        folder.Write("bad", """{ "objects": [ { "name": "P", "components": [ { "type": "TestAircraft", "Mesh": { "asset": "mesh", "name": "broken" } } ] } ] }""");

        Assert.False(Load("bad", out var errors));

        Assert.Equal("mesh 'broken' failed: InvalidOperationException: no vertices", Assert.Single(errors).Message);
    }

    [Fact]
    public void Relative_references_start_from_the_object_that_holds_the_component()
    {
        // From Area, "." is Area itself, ".." is Route and "../Start" is a sibling. "./CornerFL"
        // and "../Area/CornerFL" reach the same child by two ways, so the first and last of Routes
        // must be equal.
        folder.Write("rel", """
            { "objects": [ { "name": "Route", "children": [
              { "name": "Area", "components": [ { "type": "TestAircraft",
                  "gearParentObject": { "ref": "." }, "Pivot": { "ref": "../Start" },
                  "Routes": [ { "ref": "./CornerFL" }, { "ref": ".." }, { "ref": "../Area/CornerFL" } ] } ],
                "children": [ { "name": "CornerFL" } ] },
              { "name": "Start" }
            ] } ] }
            """);
        LoadOk("rel");

        var route = test.Scene.Roots[0];
        var area = route.FindChild("Area")!;
        var a = area.GetComponent<TestAircraft>()!;
        Assert.Same(area, a.gearParentObject);
        Assert.Same(route.FindChild("Start")!.Transform, a.Pivot);
        Assert.Equal([area.FindChild("CornerFL")!, route, area.FindChild("CornerFL")!], a.Routes);
    }
}
