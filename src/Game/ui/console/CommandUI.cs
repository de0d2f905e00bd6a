using System.Numerics;
using System.Text;
using Lumbrel.Base.Helper;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace OtherModules.CommandSystem;

/// <summary>
/// The console's view: a scrolling rich-text log, an input field, and submit and close buttons. The log starts as
/// the help note; a submitted line is echoed, run, and answered with "Successful!\n" or "Failed!\n".
/// </summary>
public class CommandUI : Component
{
    public TextField? ipCommand;
    public Button? btnSubmit;
    public Button? btnClose;
    public Label? txtConsole;
    public ScrollView? srConsole;
    public StringBuilder strConsole = new(CommandManager.HelpNote);

    protected override void OnStarted()
    {
        btnSubmit.Live()?.OnClick.AddListener(OnSumitButtonClicked);
        btnClose.Live()?.OnClick.AddListener(OnCloseButtonClicked);
        ipCommand.Live()?.OnSubmit.AddListener(OnInputSubmit);
    }

    public void OnInputSubmit(string text) => OnSumitButtonClicked();

    public void ShowUI()
    {
        SceneObject.SetActive(true);
        UpdateConsole();
    }

    public void HideUI() => SceneObject.SetActive(false);

    public void OnCloseButtonClicked() => HideUI();

    public void AddLine(string content)
    {
        strConsole.Append(content).Append('\n');
        UpdateConsole();
        if (IsActiveAndEnabled) this.DelayFrame(1, ScrollToBottom);
        else ScrollToBottom();
    }

    public void ClearAll()
    {
        strConsole.Clear().Append(CommandManager.HelpNote);
        UpdateConsole();
        ScrollToBottom();
    }

    public void UpdateConsole()
    {
        if (txtConsole.Live() is { } label) label.Text = strConsole.ToString();
    }

    public void OnSumitButtonClicked()
    {
        var field = ipCommand.Live();
        var text = field?.Text ?? string.Empty;
        field?.SetTextWithoutNotify(string.Empty);
        if (text.Length > 0)
        {
            AddLine(text);
            var ok = CommandManager.Initialized && CommandManager.Instance!.DoCommand(text);
            AddLine(ok ? "Successful!\n" : "Failed!\n");
        }
        FocusInput();
        // Enter ends the field's edit after its submit call; take the focus back on the next frame.
        if (IsActiveAndEnabled) this.DelayFrame(1, FocusInput);
    }

    public void FocusInput()
    {
        if (ipCommand.Live() is { } field && field.IsActiveAndEnabled && !field.IsFocused) field.ActivateInputField();
    }

    private void ScrollToBottom()
    {
        if (srConsole.Live() is { } scroll)
        {
            scroll.StopMovement();
            scroll.VerticalNormalizedPosition = 0f;
        }
    }

    /// <summary>
    /// Builds the view in the built-in style under <paramref name="parent"/>: a canvas above every other, a panel
    /// with the log, and a row with the field and the two buttons.
    /// </summary>
    public static CommandUI Build(Transform? parent)
    {
        // The console outlives the scenes, so it keeps an event system of its own beside it.
        if (parent is not null) new SceneObject("EventSystem", parent).AddComponent<UIEventSystem>();
        var canvas = UIBuilder.Canvas("CommandUI", SortingOrder);
        if (parent is not null) canvas.Transform.SetParent(parent, false);
        canvas.OverrideSorting = true;
        var root = canvas.Transform;
        var backdrop = UIBuilder.Fill("Backdrop", root);
        UIBuilder.Box(backdrop, UIStyle.Backdrop, 0f);
        backdrop.SceneObject.AddComponent<CanvasGroup>();
        var panel = UIBuilder.Panel(root, Vector2.Zero, new Vector2(1200, 660), "Console");
        panel.RaycastTarget = false;
        var title = UIBuilder.Element("Title", panel.Transform, new Vector2(0f, 1f), new Vector2(28, -16), new Vector2(600, 44));
        var titleLabel = UIBuilder.Label(title.Transform, "Console", UIStyle.TitleSize * 0.8f, TextAlign.MiddleLeft, "Text");
        titleLabel.Bold = true;

        var scroll = UIBuilder.ScrollList(panel.Transform, new Vector2(0, 18), new Vector2(1148, 488), "Log");
        var content = scroll.Content!;
        Objects.DestroyNow(content.GetComponent<VerticalLayoutGroup>()!);
        var log = content.SceneObject.AddComponent<Label>();
        log.FontSize = UIStyle.SmallSize;
        log.Alignment = TextAlign.UpperLeft;
        log.Color = UIStyle.Text;
        log.Wrap = TextWrap.Wrap;
        content.OffsetMin = new Vector2(10, content.OffsetMin.Y);
        content.OffsetMax = new Vector2(-10, content.OffsetMax.Y);

        var field = UIBuilder.TextField(panel.Transform, "Type a command", new Vector2(-152, -276), new Vector2(836, 60), "Input");
        var submit = UIBuilder.Button(panel.Transform, "Submit", new Vector2(372, -276), new Vector2(140, 60), null, "Submit");
        var close = UIBuilder.Button(panel.Transform, "Close", new Vector2(522, -276), new Vector2(140, 60), null, "Close");
        close.GetComponent<RoundedBox>()!.Color = UIStyle.Secondary;

        var ui = canvas.SceneObject.AddComponent<CommandUI>();
        ui.ipCommand = field;
        ui.btnSubmit = submit;
        ui.btnClose = close;
        ui.txtConsole = log;
        ui.srConsole = scroll;
        ui.UpdateConsole();
        return ui;
    }

    /// <summary>The console's canvas sorts above every screen, popup and overlay of the game.</summary>
    public const int SortingOrder = 30000;
}
