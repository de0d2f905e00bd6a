using Quarnfell.Engine;

namespace Lumbrel.Base;

/// <summary>Writes log lines behind a coloured prefix.</summary>
public class LoggerComponent : Component
{
    public bool _showLogs = true;
    public string _prefix = "Logger";
    public Color _prefixColor = Color.White;
    [NonSerialized] public string _hexColor = string.Empty;

    protected override void OnCreated() => _hexColor = _prefixColor.ToHex(withAlpha: true);

    /// <summary>One information line "&lt;color=RRGGBBAA&gt;prefix: message" with <paramref name="sender"/> as its context.</summary>
    public void Log(object? message, EngineObject? sender = null)
    {
        if (!_showLogs) return;
        if (_hexColor.Length == 0) _hexColor = _prefixColor.ToHex(withAlpha: true);
        Quarnfell.Engine.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "<color={0}>{1}: {2}", _hexColor, _prefix, message), sender);
    }
}
