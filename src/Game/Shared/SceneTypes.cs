namespace Game;

/// <summary>The kind of a scene, set on its <c>SceneSystem</c>.</summary>
public enum SceneTypes
{
    None = 0,
    Logo = 1,
    Loading = 2,
    Game = 3,
}
