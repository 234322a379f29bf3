namespace Velmar
{
    /// <summary>A token contract: its ABI (JSON text) and its address ("0x" and 40 hexadecimal characters).</summary>
    public class ContractData
    {
        public string abi;
        public string address;

        public ContractData(string abi, string address)
        {
            this.abi = abi;
            this.address = address;
        }
    }
}
