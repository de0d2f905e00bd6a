namespace Lumbrel.OtherModules.HUD;

/// <summary>The header bar's layer: it never takes the Escape key.</summary>
public sealed class HeaderHUD : HUD<HeaderHUD>
{
    public override bool OnUpdate() => false;
}

/// <summary>The layer of the panels (the header panel and the lobby hub).</summary>
public sealed class PanelHUD : HUD<PanelHUD>;

/// <summary>The layer of the popups.</summary>
public sealed class PopupHUD : HUD<PopupHUD>;
