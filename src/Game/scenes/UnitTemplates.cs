using Quarnfell.Engine;
using Quarnfell.GamePlay;

namespace Quarnfell.Scenes;

/// <summary>
/// The unit templates the catalogue names by builder (the first hero, captain and troop): each is an object carrying
/// its unit kind's component. The unit set-up (actor, health, weapon, brain, look) is added to these builders as the
/// units are built.
/// </summary>
public static class UnitTemplates
{
    public static void Register(TemplateLibrary library)
    {
        ArgumentNullException.ThrowIfNull(library);
        library.Register("Hero1", static () => Unit<HeroCharacter>("Hero1"));
        library.Register("Captain1", static () => Unit<CaptainCharacter>("Captain1"));
        library.Register("Troop1", static () => Unit<TroopCharacter>("Troop1"));
    }

    private static SceneObject Unit<T>(string name) where T : CharacterBase, new()
    {
        var unit = new SceneObject(name);
        unit.AddComponent<T>();
        return unit;
    }
}
