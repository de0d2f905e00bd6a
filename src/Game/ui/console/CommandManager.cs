using Brennix.Utilities;
using Lumbrel.Base;
using Quarnfell.Engine;

namespace OtherModules.CommandSystem;

/// <summary>
/// The developer console's manager: its command registry with the built-in "help", "help &lt;id_command&gt;" and
/// "clear", and the view. It exists only in development mode (<see cref="IsEnabled"/>): the first scene places it
/// with the view hidden, and it is kept across scene loads.
///
/// Keys, taken in the input step before any component runs (<see cref="InputState.FrameBegun"/>):
///  - the backquote opens and closes the view in every scene (its character never reaches the field);
///  - Escape while the view is open closes it and is consumed (<see cref="InputState.WasConsumed"/> of
///    <see cref="Key.Escape"/>, or <see cref="EscapeConsumedThisFrame"/>), so no back step runs for it.
/// While the input field has focus the game reads no keys and a resting stick (see <see cref="Input"/>).
/// </summary>
public class CommandManager : SingletonBindAlive<CommandManager>
{
    public const string HelpNote = "\"help\" get all command\n\n";

    public char splitKey = ' ';
    public bool matchCase;
    public Color formatColor = Color.FromBytes(255, 176, 46);
    public int idFieldPos = 6;
    public int descFieldPos = 24;
    public int formatFieldPos = 62;
    public CommandUI? commandUI;
    public CommandSystem? commandSystem;
    public string helpResult = string.Empty;

    private int _helpVersion = -1;
    private InputState? _input;
    private static int _escapeFrame = -1;

    /// <summary>The one switch for everything that exists only in development mode (the console, the cheats, the console button).</summary>
    public static bool IsEnabled => Runtime.HasCurrent && AssetRegistry.Current.First<GameConfig>() is { isDev: true };

    /// <summary>True in the frame in which the console took Escape to close itself: no back step should run for it.</summary>
    public static bool EscapeConsumedThisFrame => Runtime.HasCurrent && _escapeFrame == Runtime.Current.FrameCount;

    public CommandSystem CommandSystem => commandSystem ??= NewSystem();

    public bool IsConsoleOpen => commandUI.Live() is { } ui && ui.SceneObject.ActiveInHierarchy;

    /// <summary>Places the manager with its view (hidden) on a new object, "CommandManager", kept across scene loads.</summary>
    public static CommandManager Create()
    {
        var obj = new SceneObject("CommandManager");
        var view = CommandUI.Build(obj.Transform);
        return obj.AddComponent<CommandManager>(m => m.commandUI = view);
    }

    protected override void OnAwake()
    {
        HideUI();
        commandSystem = NewSystem();
        commandSystem.AddCommand(new Command("help", "show all command", "help", ShowHelp));
        commandSystem.AddCommand(new Command<string>("help", "show all command with id", "help <id_command>", ShowHelp));
        commandSystem.AddCommand(new Command("clear", "clear all console", "clear", ClearConsole));
        _input = Runtime.Current.Input;
        _input.FrameBegun += OnInputFrame;
    }

    private CommandSystem NewSystem() => new(matchCase, splitKey) { onCommandError = AddLine };

    protected override void OnDestroyed()
    {
        if (_input is not null) _input.FrameBegun -= OnInputFrame;
        _input = null;
        base.OnDestroyed();
    }

    public bool AddCommand(BaseCommand command) => CommandSystem.AddCommand(command);

    public bool DoCommand(string input) => CommandSystem.DoCommand(input);

    public void ShowUI() => commandUI.Live()?.ShowUI();

    public void HideUI()
    {
        if (commandUI.Live() is { } ui) ui.SceneObject.SetActive(false);
    }

    /// <summary>Opens the view with the field focused, or closes it.</summary>
    public void ToggleUI()
    {
        if (IsConsoleOpen)
        {
            HideUI();
            return;
        }
        ShowUI();
        commandUI.Live()?.FocusInput();
    }

    private void OnInputFrame(InputState input)
    {
        if (!IsActiveAndEnabled) return;
        if (input.GetKeyDown(Key.Backquote))
        {
            input.ConsumeKeyDown(Key.Backquote);
            input.RemoveTypedChar('`');
            ToggleUI();
        }
        else if (input.GetKeyDown(Key.Escape) && IsConsoleOpen)
        {
            input.ConsumeKeyDown(Key.Escape);
            _escapeFrame = Runtime.Current.FrameCount;
            HideUI();
        }
    }

    /// <summary>Writes a line to the console view (nothing without one).</summary>
    public void AddLine(string line) => commandUI.Live()?.AddLine(line);

    private string HelpLine(int number, BaseCommand cmd) =>
        string.Format("{0} - {1}", number, cmd.ToString(formatColor, idFieldPos, descFieldPos, formatFieldPos));

    // Rebuilt whenever the registry grew since the last build, so late registrations are listed too.
    private void ShowHelp()
    {
        var system = CommandSystem;
        if (helpResult.Length == 0 || _helpVersion != system.Version)
        {
            var lines = new List<string>();
            var all = system.GetAllCommand();
            for (var i = 0; i < all.Count; i++) lines.Add(HelpLine(i + 1, all[i]));
            helpResult = string.Join("\n", lines);
            _helpVersion = system.Version;
        }
        AddLine(helpResult);
    }

    private void ShowHelp(string id)
    {
        var found = CommandSystem.GetCommands(id);
        var lines = new List<string>();
        for (var i = 0; i < found.Count; i++) lines.Add(HelpLine(i + 1, found[i]));
        AddLine(string.Join("\n", lines));
    }

    private void ClearConsole() => commandUI.Live()?.ClearAll();
}
