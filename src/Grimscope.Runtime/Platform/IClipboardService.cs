namespace Grimscope.Runtime.Platform;

/// <summary>The system clipboard's text, for pasting into input fields; null when it holds none.</summary>
public interface IClipboardService
{
    string? GetText();
}
