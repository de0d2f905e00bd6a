using Quarnfell.Engine;

namespace Quarnfell;

/// <summary>
/// Object templates built into the application, found by a resource path such as "Prefabs/SoundManager/SoundManager".
/// Scene and template builders register them at start-up; one table per runtime.
/// </summary>
public sealed class BuiltInResources
{
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);

    public static BuiltInResources Current => Runtime.Current.Services.GetOrAdd(() => new BuiltInResources());

    public void Register(string path, Template template) => _templates[path] = template;

    /// <summary>The template at the path, or null when none is registered there.</summary>
    public Template? Load(string path) => _templates.TryGetValue(path, out var t) ? t : null;
}
