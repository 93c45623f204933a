/*
 * Checks which renderer owns which material. A renderer shares the material it was given until its
 * material property is read, which makes a copy for it alone, while sharedMaterial reads without
 * copying. The materials array follows a similar rule: one given from outside is copied before the
 * first change, and the renderer's own is changed in place. The last tests cover the values a
 * Material holds: tiling, offset, colours and transparency.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

[Collection("runtime")]
public sealed class MaterialTests : IDisposable
{
    private readonly Harness _h = new();
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so a change to this material does not
    /// reach the next one.
    /// </summary>
    private readonly Material _asset = new(ShaderKind.Lit, Color.White) { name = "gate" };

    public MaterialTests()
    {
        _h.AddScene("s", _ => { });
        _h.Start();
    }

    public void Dispose() => _h.Dispose();

    private MeshRenderer Renderer(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>();
        var r = go.AddComponent<MeshRenderer>();
        r.materials = [_asset];
        return r;
    }

    [Fact]
    public void ReadingMaterialGivesTheRendererItsOwnCopyOnce()
    {
        var a = Renderer("a");
        var b = Renderer("b");
        Assert.Same(_asset, a.sharedMaterial);
        Assert.False(a.HasOwnMaterial);

        // The first read makes the copy; later reads, through sharedMaterial too, return that same
        // object.
        var own = a.material!;
        own.color = Color.Red;
        Assert.NotSame(_asset, own);
        Assert.Same(own, a.material);
        Assert.Same(own, a.sharedMaterial);
        Assert.Equal(Color.White, _asset.color);
        // b's copy is made only here, from an asset that a's red never touched.
        Assert.Equal(Color.White, b.material!.color);
        Assert.NotSame(own, b.material);
        Assert.Equal("gate", own.name);
    }

    [Fact]
    public void ACopyMadeAsleepChangesItsFirstMaterialWithoutAllocatingAndAloneOfItsOriginal()
    {
        var other = new Material(ShaderKind.Lit, Color.Red);
        var original = Renderer("gate");
        // Two slots, to show that setting material replaces the first and leaves the second.
        original.materials = [_asset, _asset];
        original.GameObject.SetActive(false);
        var copy = EngineObject.Instantiate(original.GameObject).GetComponent<MeshRenderer>()!;
        // Waking and ticking come before the count, so the copy's array has to be its own by then
        // and the first assignment need not make one.
        copy.GameObject.SetActive(true);
        _h.Tick();

        // The counter covers this thread alone, so work on other threads does not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        copy.material = other;
        copy.material = _asset;
        copy.material = other;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal([other, _asset], copy.materials);
        Assert.Equal([_asset, _asset], original.materials);
    }

    [Fact]
    public void AnArrayGivenFromOutsideIsCopiedAtTheFirstChangeSoRenderersSharingItStayApart()
    {
        var shared = new Material?[] { _asset, _asset };
        var a = Renderer("a");
        var b = Renderer("b");
        a.materials = shared;
        b.materials = shared;
        var red = new Material(ShaderKind.Lit, Color.Red);
        var blue = new Material(ShaderKind.Lit, Color.Blue);

        a.material = red;
        a.material = blue;     // from now on a's own array, changed in place
        // The getter returns the array itself. Seeing red in it after the next assignment, with
        // the same reference, proves the change was made in place.
        var own = a.materials;
        a.material = red;

        Assert.Same(own, a.materials);
        Assert.Equal([red, _asset], a.materials);
        // b still holds the very array it was given, with both entries unchanged.
        Assert.Same(shared, b.materials);
        Assert.Equal([_asset, _asset], shared);
    }

    [Fact]
    public void AssigningAMaterialSharesItUntilTheNextRead()
    {
        var a = Renderer("a");
        // Gives the renderer a copy of its own first. Assigning red must end that ownership, or
        // the next read would hand out red itself instead of a copy.
        _ = a.material;
        var red = new Material(ShaderKind.Unlit, Color.Red);
        a.material = red;
        Assert.Same(red, a.sharedMaterial);
        var own = a.material!;
        Assert.NotSame(red, own);
        Assert.Equal(ShaderKind.Unlit, own.shader);
    }

    [Fact]
    public void ACopiedObjectMakesItsOwnCopyInsteadOfChangingTheOriginals()
    {
        var a = Renderer("a");
        a.material!.color = Color.Green;
        // The original already owns its material here. The instance must not take over that
        // ownership, or painting it blue would turn the original blue as well.
        var copy = EngineObject.Instantiate(a.GameObject).GetComponent<MeshRenderer>()!;
        copy.material!.color = Color.Blue;
        Assert.Equal(Color.Green, a.material!.color);
        Assert.Equal(Color.Blue, copy.material!.color);
    }

    [Fact]
    public void TexturePropertiesKeepTheirOwnTilingAndOffset()
    {
        var m = new Material();
        m.SetTextureScale("_Noise", new Vector2(4, 1));
        m.SetTextureOffset("_MainTex", new Vector2(0, -2.5f));
        // Material.MainTex names the same property as "_MainTex", and setting the scale keeps the
        // offset set just before: it ends with scale (7, 1) and offset (0, -2.5).
        m.SetTextureScale(Material.MainTex, new Vector2(7, 1));
        Assert.Equal(new Vector2(4, 1), m.GetTextureScale("_Noise"));
        Assert.Equal(Vector2.Zero, m.GetTextureOffset("_Noise"));
        Assert.Equal(new Vector2(7, 1), m.mainTextureScale);
        Assert.Equal(new Vector2(0, -2.5f), m.mainTextureOffset);
        // A name that was never set reads as scale one, and an offset that was never set as zero.
        Assert.Equal(Vector2.One, m.GetTextureScale("_Unknown"));
        // Setting only a scale is enough to create the entry for "_Noise".
        Assert.Same(m.SecondTexture, m.textures.Single(t => t.name == "_Noise"));

        // A copy carries the values but not the property objects.
        var copy = new Material(m);
        copy.SetTextureScale("_Noise", new Vector2(9, 9));
        Assert.Equal(new Vector2(4, 1), m.GetTextureScale("_Noise"));
        Assert.Equal(new Vector2(7, 1), copy.mainTextureScale);
    }

    [Fact]
    public void ColourPropertiesAndTransparency()
    {
        var m = new Material();
        m.SetColor("_Color", new Color(0, 1, 0, 0.9f));
        m.SetColor("_EmissionColor", Color.Red);
        Assert.Equal(new Color(0, 1, 0, 0.9f), m.color);
        Assert.Equal(Color.Red, m.GetColor("_EmissionColor"));
        Assert.True(m.HasProperty("_EmissionColor"));
        Assert.False(m.HasProperty("_Glow"));
        // An alpha of 0.9 does not make a material transparent; here only the flag or the additive
        // shader does.
        Assert.False(m.IsTransparent);
        Assert.True(new Material { transparent = true }.IsTransparent);
        Assert.True(new Material(ShaderKind.Additive, Color.White).IsTransparent);
    }
}
