/*
 * Passes text to and from the clipboard through Raylib, with null becoming an empty string both
 * ways.
 */
namespace Quarnfell.Engine.Raylib;

/// <summary>The window's clipboard.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => global::Raylib_cs.Raylib.SetClipboardText(text ?? string.Empty);

    public string GetText() => global::Raylib_cs.Raylib.GetClipboardText_() ?? string.Empty;
}
