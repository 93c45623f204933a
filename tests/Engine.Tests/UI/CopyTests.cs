/*
 * Sets an Image fill amount and an InputField text through their properties, clones the object
 * with Instantiate, and reads both back from the copy, so a clone that skips the state behind
 * those properties fails here.
 */
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("runtime")]
public sealed class CopyTests : IDisposable
{
    private readonly Harness _h = new();

    public CopyTests()
    {
        _h.AddScene("s", _ => { });
        _h.Start();
    }

    public void Dispose() => _h.Dispose();

    [Fact]
    public void ValuesKeptBehindPropertiesSurviveACopy()
    {
        var go = new GameObject("ui");
        go.AddComponent<Image>().fillAmount = 0.3f;
        var field = go.AddComponent<InputField>();
        field.text = "abc";

        var copy = EngineObject.Instantiate(go);

        Assert.Equal(0.3f, copy.GetComponent<Image>()!.fillAmount);
        Assert.Equal("abc", copy.GetComponent<InputField>()!.text);
    }
}
