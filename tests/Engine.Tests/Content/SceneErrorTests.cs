/*
 * Checks that bad scene and prefab text makes ContentLibrary.Prepare throw a ContentException
 * whose message points at the file, the object and the field. Cases pairs faulty scenes with their
 * exact messages, and one theory writes each scene to bad.json beside two prefab files and
 * prepares index 0. Two further tests cover text that is not JSON and problems that lie inside a
 * prefab, which are reported under the prefab's own file. Prepare alone raises these errors, so no
 * Runtime is built here.
 */
namespace Heartstrings.Engine.Tests.Content;

public class SceneErrorTests
{
    /// <summary>
    /// The theory over Cases writes this prefab beside each scene, though no scene in the table
    /// names it. Since the whole message is compared, a Prepare that also reported unused prefabs
    /// would fail there. The last test does use the prefab, and then its unknown field is reported.
    /// </summary>
    const string BrokenPrefab = """{ "id": "broken", "components": [ { "type": "Probe", "fields": { "nope": 1 } } ] }""";
    /// <summary>
    /// Root and lid each carry one Probe and nothing else, and the prefab cases lean on that:
    /// naming a Receiver must fail, "Probe" alone means the root's component, and "lid/Probe" means
    /// the child's. From the scene, the lid inside instance p is called "p:lid". Adding a component
    /// here can make an expected error disappear.
    /// </summary>
    const string CratePrefab = """
        { "id": "crate", "components": [ { "type": "Probe" } ], "children": [ { "id": "lid", "components": [ { "type": "Probe" } ] } ] }
        """;

    /// <summary>
    /// Takes the inside of a JSON object without its braces, such as "count": 1, and may be given
    /// the same key twice. With $$ a single brace is plain text and {{fields}} is the part filled
    /// in. The Receiver next to the Probe lets "x/Receiver" resolve, so the buddy case fails on the
    /// component's type and two of the onHit cases fail on the method. Other cases need x to have
    /// no Camera and no MeshRenderer.
    /// </summary>
    static string Probe(string fields) =>
        $$"""{ "objects": [ { "id": "x", "components": [ { "type": "Probe", "fields": { {{fields}} } }, { "type": "Receiver" } ] } ] }""";

    /// <summary>
    /// A row holds a scene and its message without the leading "scenes/bad.json: ", which the
    /// theory adds. Paths lead down to the faulty value: Probe.limitList[0].max is a field, a list
    /// index and an inner field. Some rows bracket a limit: pair with 1 and 3 entries around the
    /// allowed 2, layer 40 and -1 around the range 0 to 31. An object without an id is called by
    /// its name, and an entry that is no object by its position, as in objects[0]. New wording in
    /// the library needs the same change here.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        // unknown component type, unknown or unsettable fields
        { """{ "objects": [ { "id": "x", "components": [ { "type": "Nope" } ] } ] }""", "x: unknown component type \"Nope\"" },
        { """{ "objects": [ { "id": "x", "components": [ { "type": "OverlayElement" } ] } ] }""", "x: component type OverlayElement is abstract" },
        { Probe("\"nope\": 1"), "x: Probe.nope: unknown field" },
        { Probe("\"hidden\": 1"), "x: Probe.hidden: private field is not marked [Stored]" },
        { Probe("\"fixedValue\": 1"), "x: Probe.fixedValue: field is read-only" },
        { Probe("\"Property\": 1"), "x: Probe.Property: is a property, not a stored field" },
        { Probe("\"count\": 1, \"count\": 2"), "x: Probe.count: given twice" },
        // wrong value types
        { Probe("\"count\": \"many\""), "x: Probe.count: expected an integer, got \"many\"" },
        { Probe("\"count\": 1.5"), "x: Probe.count: expected an integer, got 1.5" },
        { Probe("\"count\": null"), "x: Probe.count: null is not allowed for int" },
        { Probe("\"flag\": 1"), "x: Probe.flag: expected true or false, got 1" },
        { Probe("\"v3\": [1, 2]"), "x: Probe.v3: expected [x, y, z], got [1,2]" },
        { Probe("\"tint\": [255, 0, 0]"), "x: Probe.tint: colour channels run from 0 to 1, got [255, 0, 0]" },
        { Probe("\"tint\": \"#12345\""), "x: Probe.tint: expected a colour \"#rrggbb\" or \"#rrggbbaa\", got \"#12345\"" },
        { Probe("\"weights\": [1, \"x\"]"), "x: Probe.weights[1]: expected a number, got \"x\"" },
        { Probe("\"pair\": [1]"), "x: Probe.pair: must list 0 or 2 entries, got 1" },
        { Probe("\"pair\": [1, 2, 3]"), "x: Probe.pair: must list 0 or 2 entries, got 3" },
        { Probe("\"material\": { \"colour\": [1, 0, 0] }"), "x: Probe.material.colour: unknown field" },
        { Probe("\"limitList\": [{ \"max\": true }]"), "x: Probe.limitList[0].max: expected a number, got true" },
        // enums by name only
        { Probe("\"mood\": \"Sad\""), "x: Probe.mood: unknown Mood \"Sad\" (one of Calm, ANGRY, HAPPY)" },
        { Probe("\"mood\": 1"), "x: Probe.mood: expected a Mood name, got 1" },
        { Probe("\"mood\": [\"Calm\"]"), "x: Probe.mood: expected a Mood name, got [\"Calm\"]" },
        { Probe("\"locks\": [\"X\", \"W\"]"), "x: Probe.locks: unknown Locks \"W\" in the list (each one of None, X, Y, XY, Z)" },
        { Probe("\"locks\": [\"X\", 4]"), "x: Probe.locks: unknown Locks \"4\" in the list (each one of None, X, Y, XY, Z)" },
        // references
        { Probe("\"other\": \"ghost\""), "x: Probe.other: no object with id \"ghost\"" },
        { Probe("\"targets\": [\"x\", \"ghost\"]"), "x: Probe.targets[1]: no object with id \"ghost\"" },
        { Probe("\"meshRenderer\": \"x\""), "x: Probe.meshRenderer: object \"x\" has no MeshRenderer" },
        { Probe("\"anyOf\": \"x/Camera\""), "x: Probe.anyOf: object \"x\" has no Camera" },
        { Probe("\"buddy\": \"x/Receiver\""), "x: Probe.buddy: Receiver is not a Probe" },
        { Probe("\"anyOf\": \"x/Nope\""), "x: Probe.anyOf: unknown component type \"Nope\" in \"x/Nope\"" },
        { Probe("\"other\": \"x/Probe\""), "x: Probe.other: expected an object id, got the component reference \"x/Probe\"" },
        // event bindings
        { Probe("\"onHit\": { \"target\": \"x/Receiver\", \"method\": \"Nope\" }"), "x: Probe.onHit: Receiver has no public parameterless method \"Nope\"" },
        { Probe("\"onHit\": { \"target\": \"x/Receiver\", \"method\": \"WithArgument\" }"), "x: Probe.onHit: Receiver has no public parameterless method \"WithArgument\"" },
        { Probe("\"onHit\": { \"target\": \"x\", \"method\": \"OnPlayButtonPressed\" }"), "x: Probe.onHit: \"target\" must be \"id/ComponentType\"" },
        // objects
        { """{ "objects": [ { "id": "x" }, { "id": "x" } ] }""", "x: duplicate id \"x\"" },
        { """{ "objects": [ { "id": "x", "positon": [0, 0, 0] } ] }""", "x: unknown key \"positon\"" },
        { """{ "objects": [ { "id": "x", "layer": 40 } ] }""", "x: \"layer\" must be an integer from 0 to 31, got 40" },
        { """{ "objects": [ { "id": "x", "rotation": [0, 0, 0, 1] } ] }""", "x: \"rotation\" must be Euler degrees [x, y, z], got [0,0,0,1]" },
        { """{ "objects": [ { "id": "x", "children": [ { "id": "y", "survivesSceneLoads": true } ] } ] }""", "y: only a top-level object can survive scene loads" },
        { """{ "objects": [ { "name": "Nameless", "components": [ { "type": "Nope" } ] } ] }""", "Nameless: unknown component type \"Nope\"" },
        { """{ "objects": [ 3 ] }""", "objects[0]: expected an object, got 3" },
        { """{ "objects": [], "extra": 1 }""", "unknown key \"extra\"" },
        // prefabs
        { """{ "objects": [ { "id": "p", "prefab": "ghost" } ] }""", "p: prefab \"ghost\" not found (prefabs/ghost.json)" },
        { """{ "objects": [ { "id": "p", "prefab": "crate", "overrides": { "Probe": { "nope": 1 } } } ] }""", "p: Probe.nope: unknown field" },
        { """{ "objects": [ { "id": "p", "prefab": "crate", "overrides": { "lid/Probe": { "count": true } } } ] }""", "p: lid/Probe.count: expected an integer, got true" },
        { """{ "objects": [ { "id": "p", "prefab": "crate", "overrides": { "cap/Probe": { } } } ] }""", "p: cap/Probe: prefab \"crate\" has no object \"cap\"" },
        { """{ "objects": [ { "id": "p", "prefab": "crate", "overrides": { "Receiver": { } } } ] }""", "p: Receiver: prefab \"crate\" has no Receiver" },
        { """{ "objects": [ { "id": "p", "prefab": "crate", "component": [] } ] }""", "p: unknown key \"component\" on a prefab instance" },
        // what an instance takes out, changes and adds
        { """{ "objects": [ { "id": "p", "prefab": "crate", "removeChildren": ["cap"] } ] }""", "p: removeChildren[0]: prefab \"crate\" has no object \"cap\"" },
        { """{ "objects": [ { "id": "p", "prefab": "crate", "removeChildren": ["crate"] } ] }""", "p: removeChildren[0]: \"crate\" is the prefab's root, not one of its children" },
        { """{ "objects": [ { "id": "p", "prefab": "crate", "removeChildren": "lid" } ] }""", "p: \"removeChildren\" must be a list of strings, got \"lid\"" },
        { """{ "objects": [ { "id": "p", "prefab": "crate", "removeComponents": ["Probe", "Receiver"] } ] }""", "p: removeComponents[1]: prefab \"crate\" has no Receiver" },
        { """{ "objects": [ { "id": "p", "prefab": "crate", "removeComponents": ["lid/Nope"] } ] }""", "p: removeComponents[0]: unknown component type \"Nope\"" },
        { """{ "objects": [ { "id": "p", "prefab": "crate", "removeComponents": ["lid/Probe"], "overrides": { "lid/Probe": { "count": 2 } } } ] }""",
          "p: lid/Probe: object \"lid\" of prefab \"crate\" has no Probe (the instance removes it)" },
        { """{ "objects": [ { "id": "p", "prefab": "crate", "removeChildren": ["lid"], "overrides": { "lid/Probe": { "count": 2 } } } ] }""",
          "p: lid/Probe: object \"lid\" is removed from the instance" },
        { """{ "objects": [ { "id": "p", "prefab": "crate", "removeChildren": ["lid"] }, { "id": "q", "components": [ { "type": "Probe", "fields": { "other": "p:lid" } } ] } ] }""",
          "q: Probe.other: object \"p:lid\" is removed from its prefab instance" },
        { """{ "objects": [ { "id": "p", "prefab": "crate", "components": [ { "type": "Probe", "fields": { "nope": 1 } } ] } ] }""", "p: Probe.nope: unknown field" },
        { """{ "objects": [ { "id": "p", "prefab": "crate", "inner": { "cap": { "name": "Cap" } } } ] }""", "p: inner.cap: prefab \"crate\" has no object \"cap\"" },
        { """{ "objects": [ { "id": "p", "prefab": "crate", "inner": { "lid": { "overrides": { } } } } ] }""", "p:lid: unknown key \"overrides\" for an inner object" },
        { """{ "objects": [ { "id": "p", "prefab": "crate", "inner": { "lid": { "layer": -1 } } } ] }""", "p:lid: \"layer\" must be an integer from 0 to 31, got -1" },
        { """{ "objects": [ { "id": "p", "prefab": "crate", "inner": { "lid": { "components": [ { "type": "Nope" } ] } } } ] }""", "p:lid: unknown component type \"Nope\"" },
        { """{ "objects": [ { "id": "p", "prefab": "crate", "inner": { "lid": { "children": [ { "id": "p" } ] } } } ] }""", "p: duplicate id \"p\"" },
        { """{ "objects": [ { "id": "p", "prefab": "crate" }, { "id": "q", "components": [ { "type": "Probe", "fields": { "other": "p:lid", "buddy": "p:ghost" } } ] } ] }""",
          "q: Probe.buddy: no object with id \"p:ghost\"" },
    };

    /// <summary>
    /// A row must contain exactly one problem. Prepare joins several problems with line breaks, so
    /// a second one would lengthen the message and break the comparison, even if it were reported
    /// correctly.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_problem_is_one_line_naming_the_file_the_object_and_the_field(string scene, string expected)
    {
        // bad.json is the whole build list here and so has index 0. The name in the constructor,
        // the path in Write and the prefix in the assertion have to agree.
        using var content = new TempContent("bad.json")
            .Write("scenes/bad.json", scene)
            .Write("prefabs/crate.json", CratePrefab)
            .Write("prefabs/broken.json", BrokenPrefab);
        // The build list itself is valid, so making the library succeeds and the exception comes
        // from Prepare.
        var e = Assert.Throws<ContentException>(() => content.Library().Prepare(0));
        // Equality rather than a search for the text also catches a follow-on message caused by
        // the same mistake.
        Assert.Equal("scenes/bad.json: " + expected, e.Message);
    }

    [Theory]
    [InlineData("{ \"objects\": [\n  { \"id\": \"x\" ", "scenes/bad.json: line 2: not JSON: ")]
    [InlineData("", "scenes/bad.json: line 1: not JSON: ")]
    public void A_file_that_is_not_json_names_the_line(string text, string expectedStart)
    {
        using var content = new TempContent("bad.json").Write("scenes/bad.json", text);
        var e = Assert.Throws<ContentException>(() => content.Library().Prepare(0));
        Assert.StartsWith(expectedStart, e.Message);
        // Problems are separated by line breaks, so one inside the parser's wording would make a
        // single problem look like two.
        Assert.DoesNotContain('\n', e.Message);
        // The line is already given at the front of the message and must not be repeated in the
        // parser's form.
        Assert.DoesNotContain("LineNumber", e.Message);
    }

    /// <summary>
    /// Objects a and b both use the broken prefab, so its unknown field could turn up twice, yet it
    /// must be listed once. The line names the prefab's file and the object's id within it,
    /// "broken", and not the instances a or b.
    /// </summary>
    [Fact]
    public void Problems_inside_a_prefab_name_the_prefab_file_once_however_often_it_is_used()
    {
        // The loop prefab holds an instance of itself, so expanding it would never end unless the
        // repeat is noticed. The brackets in the message give the chain of prefabs that led back:
        // loop > loop.
        using var content = new TempContent("bad.json")
            .Write("scenes/bad.json", """{ "objects": [ { "id": "a", "prefab": "broken" }, { "id": "b", "prefab": "broken" }, { "id": "c", "prefab": "loop" } ] }""")
            .Write("prefabs/broken.json", BrokenPrefab)
            .Write("prefabs/loop.json", """{ "id": "l", "children": [ { "id": "again", "prefab": "loop" } ] }""");
        var e = Assert.Throws<ContentException>(() => content.Library().Prepare(0));
        // The order is checked too: the loop's problem comes before the unknown field, although
        // the scene uses broken first. The scene file gets no line of its own, because the
        // problems lie in the prefabs.
        Assert.Equal(new[]
        {
            "prefabs/loop.json: again: prefab \"loop\" contains itself (loop > loop)",
            "prefabs/broken.json: broken: Probe.nope: unknown field",
        }, e.Message.Split('\n'));
    }
}
