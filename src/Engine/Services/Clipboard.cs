namespace Quarnfell.Engine;

/// <summary>The system clipboard's text.</summary>
public interface IClipboard
{
    void SetText(string text);
    string GetText();
}

/// <summary>A clipboard kept in memory (headless runs and tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = string.Empty;
    public void SetText(string text) => _text = text ?? string.Empty;
    public string GetText() => _text;
}
