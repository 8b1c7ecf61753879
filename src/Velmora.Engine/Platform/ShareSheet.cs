namespace Velmora.Engine.Platform;

/// <summary>The share-sheet stand-in: offers a text to share.</summary>
public interface IShareSheet
{
    void Share(string title, string subject, string text);
}

public sealed record ShareRequest(string Title, string Subject, string Text);

/// <summary>The in-game share sheet: the game's overlay shows <see cref="Current"/> with Copy and Close.</summary>
public sealed class InGameShareSheet : IShareSheet
{
    public ShareRequest? Current { get; private set; }
    public List<ShareRequest> History { get; } = new();

    public void Share(string title, string subject, string text)
    {
        Current = new ShareRequest(title ?? "", subject ?? "", text ?? "");
        History.Add(Current);
    }

    public void Close() => Current = null;
}

/// <summary>The system clipboard.</summary>
public interface IClipboard
{
    void SetText(string text);
    string GetText();
}

public sealed class MemoryClipboard : IClipboard
{
    string text = "";
    public void SetText(string value) => text = value ?? "";
    public string GetText() => text;
}
