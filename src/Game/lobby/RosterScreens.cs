/*
 * Ties the roster popup types to templates named after them, each holding the builder method that
 * makes that popup's objects.
 */
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;

namespace Quarnfell.UI;

/// <summary>The popup-layer templates of the roster screens: hero, captain, captain details and troop.</summary>
public static class RosterScreens
{
    /// <summary>
    /// Each call makes a new array; the captain screen and its details share one builder class,
    /// through Build and BuildInfo.
    /// </summary>
    public static FrameTemplate[] Templates() =>
    [
        FrameTemplate.Of<HeroLobbyPopup>(new Template(nameof(HeroLobbyPopup), HeroLobbyPopupBuilder.Build)),
        FrameTemplate.Of<CaptainLobbyPopup>(new Template(nameof(CaptainLobbyPopup), CaptainLobbyPopupBuilder.Build)),
        FrameTemplate.Of<CaptainInfoPopup>(new Template(nameof(CaptainInfoPopup), CaptainLobbyPopupBuilder.BuildInfo)),
        FrameTemplate.Of<TroopLobbyPopup>(new Template(nameof(TroopLobbyPopup), TroopLobbyPopupBuilder.Build)),
    ];
}
