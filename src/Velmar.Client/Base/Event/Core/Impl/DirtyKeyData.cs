namespace Velmar;

/// <summary>A removal requested while its event was being dispatched; no <see cref="FuncKey"/> removes the whole event.</summary>
public class DirtyKeyData
{
    public string EventKey = "";
    public string? FuncKey;
}
