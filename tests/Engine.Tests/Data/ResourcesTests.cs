/*
 * Exercises resource loading by path against a small content tree that the constructor writes for
 * each test. Paths are relative to Resources and carry no extension; the requested type decides
 * which kind of file answers. A missing resource gives null or an empty list, while a file that
 * exists but can't be built throws.
 */
using Engine.Data;

namespace Engine.Tests.Data;

[Collection("runtime")]
public sealed class ResourcesTests : IDisposable
{
    private readonly Harness _h = new();
    private readonly ContentFolder _c;

    public ResourcesTests()
    {
        _c = new ContentFolder(_h);
        _c.Write("Resources/I18n/FR.json", "{\"a\":\"b\"}")
          .Write("Resources/I18n/EN.json", "{\"hello\":\"Hello\"}")
          .Write("Resources/I18n/More/DE.txt", "{}")
          .Write("Resources/I18n/notes.pic", "not text")
          .Write("Resources/OVManager.yaml", "components: [DataLink]\nchildren: [ { name: Child } ]\n")
          .Write("Resources/Paints/red.yaml", "color: \"#ff0000\"\n")
          .Write("Resources/Sprites/I18n/EN.pic", "flag-en");
    }

    public void Dispose()
    {
        _h.Dispose();
        _c.Dispose();
    }

    [Fact]
    public void LoadFindsEachKindByPathWithoutExtension()
    {
        var en = Resources.Load<TextAsset>("I18n/EN")!;
        Assert.Equal(("EN", "{\"hello\":\"Hello\"}"), (en.Name, en.Text));
        // The second load must return the same instance, so repeated loads share one asset.
        Assert.Same(en, Resources.Load<TextAsset>("I18n/EN"));

        Assert.Equal(new Color(1, 0, 0), Resources.Load<DataPaint>("Paints/red")!.color);
        Assert.Equal("flag-en", Resources.Load<DataPicture>("Sprites/I18n/EN")!.Contents);

        var hub = Resources.Load<Template>("OVManager")!;
        Assert.Equal("OVManager", hub.Name);
        var copy = EngineObject.Instantiate(hub);
        // A count of 1 means instantiation woke the copy exactly once.
        Assert.Equal(1, copy.GetComponent<DataLink>()!.awakeCount);
        Assert.Equal("Child", copy.Transform.GetChild(0).Name);
    }

    [Theory]
    [InlineData(typeof(TextAsset), "I18n/ZZ")]
    [InlineData(typeof(TextAsset), "Nowhere/EN")]
    [InlineData(typeof(Template), "Nope")]
    [InlineData(typeof(DataPaint), "Paints/blue")]
    [InlineData(typeof(DataPicture), "Sprites/I18n/FR")]
    public void LoadOfAMissingResourceIsNull(Type type, string path) => Assert.Null(Resources.Load(path, type));

    [Fact]
    public void LoadAllListsAFolderAndItsSubfoldersByPathWithNames()
    {
        var all = Resources.LoadAll<TextAsset>("I18n");
        // The order follows the path, not the name: I18n/EN, I18n/FR, then I18n/More/DE. Sorting
        // by name would put DE first. The .pic file in the folder is left out because it isn't
        // text.
        Assert.Equal(["EN", "FR", "DE"], all.Select(a => a.Name));
        Assert.Equal("{}", all[2].Asset.Text);
        Assert.Equal(["EN"], Resources.LoadAll<DataPicture>("Sprites").Select(a => a.Name));
        Assert.Empty(Resources.LoadAll<TextAsset>("Missing"));
    }

    [Fact]
    public void ABrokenResourceIsAnErrorNotAMiss()
    {
        _c.Write("Resources/Bad.yaml", "components: [Nope]\n");
        var ex = Assert.Throws<ContentException>(() => Resources.Load<Template>("Bad"));
        // Line and column count from 1: "components: [" takes 13 characters, so the unknown name
        // starts at column 14.
        Assert.StartsWith("Resources/Bad.yaml:1:14:", ex.Message);
    }
}
