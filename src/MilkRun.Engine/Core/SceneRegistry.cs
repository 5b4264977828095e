namespace MilkRun.Engine;

/// <summary>Maps scene names to the builders that fill a fresh scene with its objects.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);

    public void Register(string sceneName, Action<Scene> build) => _builders[sceneName] = build;

    public bool Contains(string sceneName) => _builders.ContainsKey(sceneName);

    public IEnumerable<string> Names => _builders.Keys;

    internal bool TryGet(string sceneName, out Action<Scene> build) => _builders.TryGetValue(sceneName, out build!);
}
