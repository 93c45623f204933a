/*
 * Checks that loading a template refuses a component whose [Required] field is unset, with the
 * exact place and wording of the error. NeedsTarget is the sample component; each case writes a
 * template into a ContentFolder and loads it through that folder's library.
 */
using Engine.Data;

namespace Engine.Tests.Data;

/// <summary>A component that cannot work without its target: the file declaring it must set it.</summary>
public sealed class NeedsTarget : Behaviour
{
    [Required]
    public GameObject? target;

    /// <summary>
    /// Gives a case something to set while target stays unset.
    /// </summary>
    public int count;
}

[Collection("runtime")]
public sealed class RequiredReferenceTests : IDisposable
{
    private readonly Harness _h = new();
    private readonly ContentFolder _c;

    public RequiredReferenceTests() => _c = new ContentFolder(_h);

    public void Dispose()
    {
        _h.Dispose();
        _c.Dispose();
    }

    /// <summary>
    /// The components line is the file's third, hence "3:". Columns count from 1: in "components:
    /// [NeedsTarget]" the name starts at column 14, and in the last case the ~ stands at column 40.
    /// </summary>
    public static TheoryData<string, string> Missing => new()
    {
        { "components: [NeedsTarget]", "t.yaml:3:14: NeedsTarget needs 'target' set (a GameObject it cannot work without)" },
        { "components: [ { NeedsTarget: { count: 2 } } ]", "t.yaml:3:17: NeedsTarget needs 'target' set (a GameObject it cannot work without)" },
        // Set to nothing, it is refused where the nothing stands.
        { "components: [ { NeedsTarget: { target: ~ } } ]", "t.yaml:3:40: field 'target' is required: it must name a GameObject, not nothing (~)" },
    };

    [Theory]
    [MemberData(nameof(Missing))]
    public void AnUnsetRequiredReferenceStopsTheLoad(string components, string message)
    {
        _c.Write("t.yaml", $"name: T\nchildren: [ {{ name: Other }} ]\n{components}\n");
        var ex = Assert.Throws<ContentException>(() => _c.Library.LoadTemplate("t"));
        Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void ASetRequiredReferenceLoadsAndACodeBuiltComponentIsNotChecked()
    {
        // "Other" names the child object declared on the line before.
        _c.Write("t.yaml", "name: T\nchildren: [ { name: Other } ]\ncomponents: [ { NeedsTarget: { target: Other } } ]\n");
        var template = _c.Library.LoadTemplate("t");
        GameObject made = null!;
        _h.AddScene("s", _ =>
        {
            made = EngineObject.Instantiate(template);
            // Has no target at all, so the scene would fail to build if components added from code
            // were checked.
            new GameObject("Bare").AddComponent<NeedsTarget>();
        });
        _h.Start();
        // Read from the instance, so the reference must survive instantiation.
        Assert.Equal("Other", made.GetComponent<NeedsTarget>()!.target!.Name);
    }
}
