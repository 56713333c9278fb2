namespace Pintaro.Engine;

public readonly record struct SceneInfo(string name, int buildIndex);

/// <summary>Scenes registered by name in build order, built in code when loaded.</summary>
public static class SceneManager
{
    public static void Register(string name, Action build) => GameEngine.Require().RegisterScene(name, build);

    /// <summary>Loads a scene at the end of this frame, replacing every object that does not survive loads.</summary>
    public static void LoadScene(string name) => GameEngine.Require().RequestLoad(name);

    public static void LoadScene(int buildIndex) => GameEngine.Require().RequestLoad(buildIndex);

    public static SceneInfo GetActiveScene() => GameEngine.Require().ActiveScene;
}
