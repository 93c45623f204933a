/*
 * Checks that mistakes in scenes, templates, assets, the build list and project settings are
 * reported at the exact place and with a helpful text. The constructor writes the templates and
 * paints that the cases refer to. For each row of Cases the main theory inserts the faulty YAML as
 * the second object of a scene, prepares that scene and compares the message, with Where turning a
 * token into the file, line and column to expect. Two shorter theories do the same for the build
 * list and for the project settings, with locations written out by hand.
 */
using Engine.Data;

namespace Engine.Tests.Data;

/// <summary>Every kind of broken data names its file, line and column and says what was expected.</summary>
[Collection("runtime")]
public sealed class LoaderErrorTests : IDisposable
{
    /// <summary>
    /// Each case gets a new instance of the class from xUnit, and with it an empty runtime. The
    /// check that a failed scene leaves no objects behind depends on this.
    /// </summary>
    private readonly Harness _h = new();
    private readonly ContentFolder _c;

    public LoaderErrorTests()
    {
        _c = new ContentFolder(_h);
        _c.Write("templates/rig.yaml", """
              name: Rig
              components:
                - DataProbe: { pools: [ { tag: A } ] }
              children:
                - name: Runner
              """)
          .Write("templates/self.yaml", "name: Self\nchildren:\n  - template: templates/self\n")
          .Write("paints/red.yaml", "color: [1, 0, 0]\n")
          .Write("paints/broken.yaml", "color: red\n");
    }

    public void Dispose()
    {
        _h.Dispose();
        _c.Dispose();
    }

    /// <summary>What, the text of a second object (line 4), where the error must point, and what it must say.</summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        { "unknown component", "components: [DataProbee]", "@DataProbee", "unknown component 'DataProbee' (did you mean 'DataProbe'?)" },
        { "ambiguous component", "components: [Twin]", "@Twin", "ambiguous; write the full name: Engine.Tests.Data.One+Twin, Engine.Tests.Data.Two+Twin" },
        { "component as a list", "components: [ [DataProbe] ]", "@[DataProbe]", "expected a component" },
        { "unknown field", "components: [ { DataProbe: { cont: 1 } } ]", "@cont", "DataProbe has no field 'cont' (did you mean 'count'?)" },
        { "non-serialised field", "components: [ { DataProbe: { skipped: 1 } } ]", "@skipped", "DataProbe has no field 'skipped'" },
        { "the transform as a component", "components: [Transform]", "@Transform", "every object has its own Transform" },
        { "field data cannot hold", "components: [ { DataProbe: { callback: x } } ]", "@callback", "field 'callback' of DataProbe is of type Action" },
        { "text for a number", "components: [ { DataProbe: { count: lots } } ]", "@lots", "expected a whole number (int), got 'lots'" },
        { "number too big", "components: [ { DataProbe: { count: 99999999999 } } ]", "@99999999999", "does not fit in int" },
        { "null for a number", "components: [ { DataProbe: { count: ~ } } ]", "@~", "got nothing (~)" },
        { "not a bool", "components: [ { DataProbe: { flag: maybe } } ]", "@maybe", "true or false" },
        { "unknown enum member", "components: [ { DataProbe: { mood: Happy } } ]", "@Happy", "'Happy' is not a member of Mood; expected one of: Calm, Angry, Sleepy" },
        { "vector of two", "components: [ { DataProbe: { v3: [1, 2] } } ]", "@[1, 2]", "expected [x, y, z], got a list of 2" },
        { "bad colour", "components: [ { DataProbe: { tint: \"#12\" } } ]", "@\"#12\"", "expected a colour" },
        { "unknown record field", "components: [ { DataProbe: { pool: { siz: 1 } } } ]", "@siz", "DataPool has no field 'siz' (did you mean 'size'?)" },
        { "unknown root path", "components: [ { DataLink: { other: /Nope } } ]", "@/Nope", "no object '/Nope' at the top of this file (top objects: A, GameObject)" },
        { "unknown child path", "components: [ { DataLink: { other: /A/Nope } } ]", "@/A/Nope", "'A' has no child 'Nope' (it has no children)" },
        { "path above the top", "components: [ { DataLink: { other: ../../.. } } ]", "@../../..", "goes above the top" },
        { "path to the top itself", "components: [ { DataLink: { other: .. } } ]", "@.. }", "points at the top of the file" },
        { "missing component on target", "components: [ { DataLink: { probe: /A } } ]", "@/A }", "object '/A' has no DataProbe component (it has Transform, DataReceiver)" },
        { "unknown asset", "components: [ { DataProbe: { paint: { paint: nope } } } ]", "@nope", "no paint 'nope'" },
        { "unknown asset kind", "components: [ { DataProbe: { paint: { pant: red } } } ]", "@pant", "unknown asset kind 'pant'" },
        { "broken asset file", "components: [ { DataProbe: { paint: { paint: broken } } } ]", "paints/broken.yaml:1:8", "expected a colour" },
        { "unknown template in a field", "components: [ { DataProbe: { bullet: { template: templates/nope } } } ]", "@templates/nope", "no template 'templates/nope'" },
        { "unknown method", "components: [ { DataLink: { onHit: [ { target: /A, method: Pong } ] } } ]", "@Pong", "no method 'Pong'" },
        { "wrong argument", "components: [ { DataLink: { onHit: [ { target: /A, method: Add, argument: x } ] } } ]", "@x }", "the argument of 'Add' on '/A' must be int, got 'x'" },
        { "missing argument", "components: [ { DataLink: { onHit: [ { target: /A, method: Add } ] } } ]", "@Add", "takes an argument" },
        { "unknown object key", "nmae: B", "@nmae", "unknown key 'nmae' in an object (did you mean 'name'?)" },
        { "unknown layer", "layer: Nope", "@Nope", "unknown layer 'Nope'" },
        { "layer out of range", "layer: 40", "@40", "layer 40 is outside 0 to 31" },
        { "unknown tag", "tag: Plyer", "@Plyer", "unknown tag 'Plyer' (did you mean 'Player'?)" },
        { "set on a plain object", "set: { a: 1 }", "@{ a", "set: is only for template instances" },
        { "unknown template instance", "template: templates/nope", "@templates/nope", "no template 'templates/nope'" },
        { "template containing itself", "template: templates/self", "templates/self.yaml:3:15", "template 'templates/self' contains itself" },
        { "components on an instance", "template: templates/rig\n    components: [DataProbe]", "@components", "unknown key 'components' in a template instance" },
        { "override of a missing child", "template: templates/rig\n    set: { Nope/DataProbe.count: 1 }", "@Nope/", "'Nope/DataProbe.count': 'Rig' has no child 'Nope' (children: Runner)" },
        { "override of a missing component", "template: templates/rig\n    set: { Runner/DataProbe.count: 1 }", "@Runner/", "'Runner' has no DataProbe component (it has only a Transform)" },
        { "override of a missing field", "template: templates/rig\n    set: { \"DataProbe.pools[0].siz\": 1 }", "@\"DataProbe.pools", "DataPool has no field 'siz'" },
        { "override past a list's end", "template: templates/rig\n    set: { \"DataProbe.pools[3].size\": 1 }", "@\"DataProbe.pools", "item [3] does not exist: the list has 1 items" },
        { "override indexing a number", "template: templates/rig\n    set: { \"DataProbe.count[0]\": 1 }", "@\"DataProbe.count", "'count' is of type int, which is not a list" },
        { "override without a field", "template: templates/rig\n    set: { DataProbe: 1 }", "@DataProbe:", "is not of the form" },
        { "override value of the wrong shape", "template: templates/rig\n    set: { DataProbe.range.min: [1] }", "@[1]", "expected a number (float)" },
        { "bad YAML", "name: [B", "scenes/s.yaml:", "not valid YAML" },
        { "required reference set to nothing", "components: [ { RequiredLink: { needed: ~ } } ]", "@~", "field 'needed' is required: it must name a GameObject, not nothing (~)" },
        { "number above its range", "components: [ { DataProbe: { bounded: 101 } } ]", "@101", "field 'bounded' must be from 0 to 100, got 101" },
        { "number below its range", "components: [ { DataProbe: { bounded: -1 } } ]", "@-1", "field 'bounded' must be from 0 to 100, got -1" },
        { "override beyond a range", "template: templates/rig\n    set: { DataProbe.bounded: 1e9 }", "@1e9", "field 'bounded' must be from 0 to 100, got 1e9" },
    };

    /// <summary>
    /// The first argument only labels a failure; the other three are the inserted text, the
    /// expected place and the expected words.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void BrokenDataNamesFileLineAndWhatWasExpected(string what, string line, string location, string message)
    {
        var text = $"objects:\n  - name: A\n    components: [DataReceiver]\n  - {line}\n";
        _c.Write("scenes/s.yaml", text);
        // Built directly and not added to the build, since only its preparation is of interest.
        var scene = new YamlScene("scenes/s", _c.Library);

        // Prepare alone must find the fault, before the scene is started. Assert.Throws accepts
        // exactly ContentException, so an unwrapped exception from the YAML parser would fail the
        // case.
        var ex = Assert.Throws<ContentException>(scene.Prepare);

        // The message must begin with the place, so the position of another fault mentioned later
        // in the text does not count.
        Assert.True(ex.Message.StartsWith(Where(text, location), StringComparison.Ordinal), $"{what}: {ex.Message}");
        Assert.Contains(message, ex.Message);
        // A scene that fails to prepare must leave the runtime without a single object, including
        // object A, which has no fault of its own.
        Assert.Empty(_h.Runtime.Scenes.EnumerateAllObjects());
    }

    /// <summary>"@token": the scene line holding the token, at its column; otherwise the location as written.</summary>
    private static string Where(string text, string location)
    {
        // Used for errors in another file, or where the line is left open as in "scenes/s.yaml:".
        // The added colon closes the number: "1:8" becomes "1:8:", which does not match column 80.
        if (!location.StartsWith('@'))
            return location.EndsWith(':') ? location : location + ":";
        var token = location[1..];
        var lines = text.Split('\n');
        for (int i = 3; i < lines.Length; i++)
            if (lines[i].IndexOf(token, StringComparison.Ordinal) is >= 0 and var col)
                return $"scenes/s.yaml:{i + 1}:{col + 1}:";
        // A mistyped token stops the case here with its own message, so it is not mistaken for a
        // wrong position from the loader.
        throw new ArgumentException($"token {token} is not in the scene text");
    }

    /// <summary>
    /// The position is that of the faulty part: the entry for a missing scene, the key for a
    /// misspelt one, and the empty list itself at column 9 when there is nothing in it.
    /// </summary>
    [Theory]
    [InlineData("scenes: [scenes/nope]", "build.yaml:1:10:", "no scene file 'scenes/nope'")]
    [InlineData("scene: [scenes/s]", "build.yaml:1:1:", "unknown key 'scene' in the build list (did you mean 'scenes'?)")]
    [InlineData("scenes: []", "build.yaml:1:9:", "the build list has no scenes")]
    public void BrokenBuildListNamesTheEntry(string text, string location, string message)
    {
        // Nothing is read at startup, so the file can be written now and is first read by the call
        // below.
        _c.Write("build.yaml", text + "\n");
        var ex = Assert.Throws<ContentException>(() => _c.Library.ReadBuildList());
        Assert.StartsWith(location, ex.Message);
        Assert.Contains(message, ex.Message);
    }

    /// <summary>
    /// For a name used twice the error points at the repeat and not at the first use: in "layers: {
    /// 8: A, 9: A }" that is the second A, at column 20.
    /// </summary>
    [Theory]
    [InlineData("layers: { 40: Far }", "config/project.yaml:1:11:", "layer 40 is outside 0 to 31")]
    [InlineData("layers: { 8: A, 9: A }", "config/project.yaml:1:20:", "layer name 'A' is used twice")]
    [InlineData("noCollision: [ [Default, Nope] ]", "config/project.yaml:1:26:", "unknown layer 'Nope'")]
    [InlineData("tags: [Bullet, Bullet]", "config/project.yaml:1:16:", "tag 'Bullet' is listed twice")]
    public void BrokenProjectSettingsNameTheEntry(string text, string location, string message)
    {
        // Parse takes the text itself, so no file is written; the expected messages still start
        // with config/project.yaml.
        var ex = Assert.Throws<ContentException>(() => ProjectSettings.Parse(text));
        Assert.StartsWith(location, ex.Message);
        Assert.Contains(message, ex.Message);
    }
}
