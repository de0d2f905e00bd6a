using Brennix.UI.Common;
using Quarnfell;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Brennix.UI.Common
{
    /// <summary>A match result.</summary>
    public enum GameResult
    {
        Win = 1,
        Lose = 2,
        Tie = 3,
    }

    /// <summary>The three end-of-match popups, shown and hidden by result. Missing popups and other values are ignored.</summary>
    public class GamePopupManager : ManagerSingleton<GamePopupManager>
    {
        public GameResultPopup? winResultPopup;
        public GameResultPopup? loseResultPopup;
        public GameResultPopup? tieResultPopup;

        /// <summary>The manager of the active scene, else one kept across loads (inactive objects included).</summary>
        private static GamePopupManager? Find()
        {
            if (HasSceneInstance()) return Instance;
            return UIUtilities.FindObjectInDontDestroy<GamePopupManager>();
        }

        private static bool HasSceneInstance()
        {
            foreach (var root in Runtime.Current.Scenes.Active.Roots)
                if ((root.GetComponentInChildren<GamePopupManager>(includeInactive: true)).Exists()) return true;
            return false;
        }

        public static void ShowResult(GameResult result, Action? onContinue, Action? onExit, string? contentTranslate) =>
            Find()?.GetGameResultPopup(result)?.Show(onContinue, onExit, contentTranslate);

        public static void HideGameResultPopup(GameResult result) => Find()?.GetGameResultPopup(result)?.Hide();

        public static void HideAllGameResultPopup(bool isForce)
        {
            var manager = Find();
            if (!manager.Exists()) return;
            foreach (var popup in new[] { manager.winResultPopup, manager.loseResultPopup, manager.tieResultPopup })
            {
                if (!popup.Exists()) continue;
                if (isForce) popup.SceneObject.SetActive(false);
                else popup.Hide();
            }
        }

        public GameResultPopup? GetGameResultPopup(GameResult result) => result switch
        {
            GameResult.Win => winResultPopup.Live(),
            GameResult.Lose => loseResultPopup.Live(),
            GameResult.Tie => tieResultPopup.Live(),
            _ => null,
        };
    }

    /// <summary>One end-of-match popup: a content line, show and hide events for its animation, continue and exit actions.</summary>
    public class GameResultPopup : Component
    {
        public Label? contentLabel;
        public UIEvent onShow = new();
        public UIEvent onHide = new();
        private Action? onContinue;
        private Action? onExit;

        /// <summary>
        /// Binds the content line to <paramref name="contentTranslate"/> when it is not empty (it then follows language
        /// changes), stores the actions, activates the popup and raises <see cref="onShow"/>.
        /// </summary>
        public void Show(Action? onContinue, Action? onExit, string? contentTranslate)
        {
            if (contentLabel.Exists() && !string.IsNullOrEmpty(contentTranslate)) contentLabel.AddLocalizationComponent(contentTranslate);
            this.onContinue = onContinue;
            this.onExit = onExit;
            SceneObject.SetActive(true);
            onShow.Invoke();
        }

        public void Hide() => onHide.Invoke();

        public void OnContinue() => onContinue?.Invoke();

        public void OnExit() => onExit?.Invoke();
    }
}

namespace Brennix.Sablecourt.UI
{
    /// <summary>The shared screen header: title icon and text, account balance, wallet button and quick-navigation bar.</summary>
    public class TopHeader : Component
    {
        public Image? TitleIcon;
        public Label? TitleText;
        public SceneObject? AccountBalance;
        public SceneObject? WalletButton;
        public SceneObject? QuickNav;

        /// <summary>
        /// Shows or hides the header; the quick-navigation bar always starts closed. When shown: the icon when given,
        /// the title's current-language text when the key is not empty, and the balance and wallet button by
        /// <paramref name="showBalance"/>.
        /// </summary>
        public void Show(bool isShow, Sprite? iconSprite, string? titleTranslateKey, bool showBalance)
        {
            SceneObject.SetActive(isShow);
            QuickNav.Live()?.SetActive(false);
            if (!isShow) return;
            if (iconSprite is not null && TitleIcon.Exists()) TitleIcon.Sprite = iconSprite;
            if (!string.IsNullOrEmpty(titleTranslateKey) && TitleText.Exists()) TitleText.Text = Localization.To(titleTranslateKey, true);
            AccountBalance.Live()?.SetActive(showBalance);
            WalletButton.Live()?.SetActive(showBalance);
        }

        public void Show(Sprite? iconSprite, string? titleTranslateKey, bool showBalance) => Show(true, iconSprite, titleTranslateKey, showBalance);

        public void Hide() => SceneObject.SetActive(false);

        public void OnBackClicked() => Brennix.Utilities.GUIManagerBase.OnBack();

        public void OnMenuClicked() { }
    }
}
