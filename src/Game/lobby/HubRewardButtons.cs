using Quarnfell.Engine;

namespace Quarnfell.UI;

/// <summary>The lobby's free chest button: the first free chest's countdown, or "Free Chest" with its alert.</summary>
public partial class FreeChestButtonGUI : Component
{
    public void Show() { }
}

/// <summary>The lobby's piggy bank button: its bar, the new-gems mark and the period's countdown.</summary>
public partial class PiggyBankButtonGUI : Component
{
    public void Show() { }
}
