namespace Engine.Tests.Core;

/// <summary>A scene whose pieces are detached in play, as a prop bursts: its root list has room for them from the load.</summary>
[Collection("runtime")]
public sealed class SceneRootRoomTests : IDisposable
{
    private readonly Harness _h = new();
    private readonly List<Transform> _pieces = new();

    public SceneRootRoomTests()
    {
        _h.AddScene("s", _ =>
        {
            var prop = new GameObject("prop");
            for (int i = 0; i < 60; i++)
            {
                var piece = new GameObject("piece" + i);
                piece.Transform.SetParent(prop.Transform, false);
                _pieces.Add(piece.Transform);
            }
        });
        _h.Start();
    }

    public void Dispose() => _h.Dispose();

    [Fact]
    public void DetachingEveryPieceInPlayGrowsNoRootList()
    {
        _h.Tick();
        var scene = _h.Runtime.Scenes.ActiveScene;
        _pieces[0].SetParent(null, worldPositionStays: true);   // the path's first run settles once

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < _pieces.Count; i++)
            _pieces[i].SetParent(null, worldPositionStays: true);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(["prop", .. _pieces.Select(p => p.Name)], scene.RootObjects.Select(r => r.Name));
    }
}
