namespace Velmar
{
    /// <summary>Item types with a token contract; the value names are the keys of the wallet manager's contract table.</summary>
    public enum ContractType
    {
        ITEM = 0,
        WEAPON = 1,
        MEDAL = 2,
    }
}
