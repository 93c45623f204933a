using Engine.Storage;

namespace Engine;

/// <summary>Hands the frame's preferences writes to the store's commit (the end of every frame).</summary>
internal sealed class StoreHandOver(PreferencesStore store) : IRuntimeSystem
{
    public void Run(float dt) => store.Flush();
}
