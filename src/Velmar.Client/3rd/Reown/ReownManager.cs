using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using Nethereum.ABI.FunctionEncoding;
using Nethereum.JsonRpc.Client;
using Velmar.Engine;
using Velmar.Services.Wallet;

namespace Velmar
{
    /// <summary>
    /// The game code's entry to the wallet: a contract table by item type, the recycle wallet's address, the
    /// "Web3Enable" switch in front of every wallet operation, the connection check, ERC-1155 balances, mints and
    /// transfers. One instance for the process, created on first use; main thread only. Relies on
    /// <see cref="AppKitInit"/> having started the wallet kit. Logs straight to the engine log.
    /// </summary>
    public class ReownManager
    {
        private static ReownManager? instance;

        private const string Web3EnableKey = "Web3Enable";

        /// <summary>The gas limit of a transfer whose estimate failed for another reason than a revert.</summary>
        public const int FallbackGasLimit = 100000;

        /// <summary>How long <see cref="CheckConnect"/> waits for a connection, in seconds of scaled frame time.</summary>
        public const float ConnectTimeout = 30f;

        private readonly Dictionary<string, ContractData> _contracts;
        private string recycleWalletAddress;

        // the CheckConnect calls of this run waiting for a connection now; they share the kit's one connect prompt
        private sealed class ConnectWaits
        {
            public int Count;
        }

        public static ReownManager Instance => instance ??= new ReownManager();

        public ReownManager()
        {
            _contracts = new Dictionary<string, ContractData>();
            recycleWalletAddress = AppKitSettings.DefaultRecycleWalletAddress;
            Init();
        }

        private void Init()
        {
            foreach (var name in new[] { nameof(ContractType.ITEM), nameof(ContractType.WEAPON), nameof(ContractType.MEDAL) })
                _contracts.Add(name, new ContractData(AppKitSettings.DefaultAbi, AppKitSettings.DefaultContractAddress));
        }

        /// <summary>Replaces or adds the contract of <paramref name="key"/>; any key is accepted.</summary>
        public void UpdateContractDic(string key, string address, string abi) => _contracts[key] = new ContractData(abi, address);

        /// <summary>Sets the address that <see cref="SendToBackpack"/> transfers to, unchecked.</summary>
        public void UpdateRecycleWalletAddress(string address) => recycleWalletAddress = address;

        /// <summary>The contract address of <paramref name="type"/>; "" when the table has no such key.</summary>
        public string GetContractAddressByType(string type) => _contracts.TryGetValue(type, out var c) ? c.address : "";

        private bool IsWeb3Enabled(string op)
        {
            bool enabled = GameBaseData.Instance.TryGetBoolValue(Web3EnableKey, false);
            if (!enabled) EngineLog.Warning("[AppKit] " + op + " Web3功能已被配置关闭。");
            return enabled;
        }

        /// <summary>Opens the wallet view (nothing when the switch is off or the network is not reachable).</summary>
        public void OpenWallet()
        {
            if (!IsWeb3Enabled("OpenWallet")) return;
            if (AppInfo.InternetReachability == NetworkReachability.NotReachable)
            {
                EngineLog.Warning("[AppKit] OpenWallet failed. Network is not reachable.");
                return;
            }
            try
            {
                WalletKit.OpenModal();
            }
            catch (Exception e)
            {
                EngineLog.Warning(string.Format("[AppKit] OpenWallet failed. Network:{0}, Message:{1}", AppInfo.InternetReachability, e.Message));
            }
        }

        /// <summary>
        /// True once a wallet is connected and a chain is active: opens the wallet view when none is connected and
        /// waits up to <see cref="ConnectTimeout"/> seconds of scaled frame time; false when the switch is off or the wait ran out.
        /// Calls that wait at the same time share the view's one connect prompt, each with its own time-out; when the
        /// last of them has timed out, the prompt closes.
        /// </summary>
        public async Task<bool> CheckConnect(string op)
        {
            if (!IsWeb3Enabled(op)) return false;
            if (!WalletKit.IsAccountConnected)
            {
                OpenWallet();
                float timeout = ConnectTimeout;
                float elapsed = 0f;
                var waits = EngineRuntime.Require().State<ConnectWaits>();
                waits.Count++;
                try
                {
                    while (!WalletKit.IsAccountConnected && elapsed < timeout)
                    {
                        await Task.Yield();
                        elapsed += FrameTime.DeltaTime;
                    }
                }
                finally { waits.Count--; }
                if (!WalletKit.IsAccountConnected)
                {
                    EngineLog.Warning("UIPageAccountDeposit==" + op + "===连接超时");
                    // nobody waits for the prompt any more: it would stay over every screen
                    if (waits.Count == 0) WalletKit.CloseModal();
                    return false;
                }
            }
            var chain = WalletKit.NetworkController!.ActiveChain;
            if (chain is null || string.IsNullOrEmpty(chain.Name))
                await WalletKit.NetworkController.ChangeActiveChainAsync(WalletChains.Base);
            EngineLog.Warning(string.Format("[AppKit] {0}  AppKit.IsAccountConnected:{1} AppKit.NetworkController.ActiveChain:{2}",
                op, WalletKit.IsAccountConnected, WalletKit.NetworkController.ActiveChain.Name));
            return true;
        }

        private static string ConnectedAddress() =>
            (WalletKit.Account ?? throw new InvalidOperationException("No wallet is connected.")).Address;

        /// <summary>ERC-1155 balances of the connected account for <paramref name="ids"/> (32-bit token ids); empty or partial on failure.</summary>
        public async Task<Dictionary<int, BigInteger>> GetBalance(string type, object[] ids)
        {
            var result = new Dictionary<int, BigInteger>();
            if (!await CheckConnect("GetBalance")) return result;
            while (!WalletKit.IsAccountConnected) await Task.Yield();
            string address = ConnectedAddress();
            try
            {
                var owners = new object[ids.Length];
                for (int i = 0; i < owners.Length; i++) owners[i] = address;
                if (!_contracts.TryGetValue(type, out var contract)) return result;
                var balances = await WalletKit.ReadContractAsync<List<BigInteger>>(contract.address, contract.abi, "balanceOfBatch",
                    new object[] { owners, ids });
                for (int i = 0; i < balances.Count; i++) result.Add(Convert.ToInt32(ids[i]), balances[i]);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
            return result;
        }

        // the one-member object {"orderId":...}: the relaxed encoder escapes only quotation marks, reverse solidus and control characters
        private static byte[] getOrderIdStr(string orderId)
        {
            using var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                writer.WriteStartObject();
                writer.WriteString("orderId", orderId);
                writer.WriteEndObject();
            }
            return buffer.ToArray();
        }

        /// <summary>Mints <paramref name="amount"/> of <paramref name="tokenId"/> to the connected account; the transaction hash, or "".</summary>
        public async Task<string> OnMint(string type, string orderId, int tokenId, int amount)
        {
            if (!await CheckConnect("OnMint")) return "";
            string address = ConnectedAddress();
            return await MintWith(type, orderId, "safeMintWithData", data => [address, tokenId, amount, data]);
        }

        /// <summary>Mints a batch (amount i of id i; extra amounts ignored) to the connected account; the transaction hash, or "".</summary>
        public async Task<string> OnMintItem(string type, string orderId, List<int> tokenIdList, List<int> amountList)
        {
            if (!await CheckConnect("OnMintItem")) return "";
            var (ids, amounts) = Batch(tokenIdList, amountList);
            string address = ConnectedAddress();
            return await MintWith(type, orderId, "safeBatchMint", data => [address, ids, amounts, data]);
        }

        // writes a mint call of the type's contract, its order id as the data; "" when the type has no contract
        private Task<string> MintWith(string type, string orderId, string method, Func<byte[], object[]> arguments) =>
            Minting(async () =>
            {
                byte[] data = getOrderIdStr(orderId);
                if (!_contracts.TryGetValue(type, out var contract)) return "";
                var write = new WriteContractParams
                {
                    ContractAddress = contract.address, Abi = contract.abi, MethodName = method, Arguments = arguments(data),
                };
                string hash = await WalletKit.WriteContractAsync(write);
                EngineLog.Info("[AppKit Sample] Mint transaction successful. Transaction Hash: " + hash);
                return hash;
            });

        private static async Task<string> Minting(Func<Task<string>> mint)
        {
            try
            {
                return await mint();
            }
            catch (ArgumentNullException e)
            {
                EngineLog.Error("Parameter validation failed: " + e.Message);
            }
            catch (RpcClientUnknownException e)
            {
                EngineLog.Error("RPC error occurred during minting: " + e.Message);
            }
            catch (Exception e)
            {
                EngineLog.Error("An unexpected error occurred during minting: " + e.Message);
                EngineLog.Exception(e);
            }
            return "";
        }

        // an amount list shorter than the id list is the caller's error: the index error ends the operation
        private static (object[] Ids, object[] Amounts) Batch(List<int> tokenIdList, List<int> amountList)
        {
            var ids = new List<object>();
            var amounts = new List<object>();
            for (int i = 0; i < tokenIdList.Count; i++)
            {
                ids.Add(tokenIdList[i]);
                amounts.Add(amountList[i]);
            }
            return (ids.ToArray(), amounts.ToArray());
        }

        /// <summary>
        /// Transfers a batch from the connected account to the recycle wallet with the estimated gas × 120 / 100; the
        /// transaction hash, or "". A transfer the chain would revert is not sent.
        /// </summary>
        public async Task<string> SendToBackpack(string type, List<int> tokenIdList, List<int> amountsList, string orderId)
        {
            var (ids, amounts) = Batch(tokenIdList, amountsList);
            if (!await CheckConnect("SendToBackpack")) return "";
            byte[] data = getOrderIdStr(orderId);
            while (!WalletKit.IsAccountConnected) await Task.Yield();
            string address = ConnectedAddress();
            try
            {
                if (!_contracts.TryGetValue(type, out var contract)) return "";
                var write = new WriteContractParams
                {
                    ContractAddress = contract.address, Abi = contract.abi, MethodName = "safeBatchTransferFrom",
                    Arguments = new object[] { address, recycleWalletAddress, ids, amounts, data },
                };
                try
                {
                    BigInteger estimate = await WalletKit.EstimateGasAsync(write);
                    write.Gas = estimate * 120 / 100;
                }
                catch (SmartContractRevertException e)
                {
                    // sending it anyway would spend the fees on a transaction that fails
                    EngineLog.Error("[AppKit] SendToBackpack 交易将回滚，未发送：" + e.Message);
                    return "";
                }
                catch (Exception e)
                {
                    EngineLog.Warning("[AppKit] Gas 估算失败，使用默认值：" + e.Message);
                    write.Gas = FallbackGasLimit;
                }
                string hash = await WalletKit.WriteContractAsync(write);
                EngineLog.Info(string.Format("[AppKit] SendToBackpack txHash:{0} gas:{1}", hash, write.Gas));
                return hash;
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                return "";
            }
        }
    }
}
