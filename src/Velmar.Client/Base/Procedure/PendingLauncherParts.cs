// Inert stand-in for the base-configuration step that another branch delivers. It keeps this branch building;
// delete this file when merging that branch.
using Velmar.Framework;

namespace Velmar.Base
{
    public class ProcedureHotfixInitGameBaseData : ProcedureBase
    {
        // stand-ins until the base-configuration step lands: the fresh fetch counts as succeeded
        public static Task<bool> WaitForFreshDataAsync() => Task.FromResult(true);
        public static Task<bool> RetryRefreshDataAsync() => Task.FromResult(true);
    }
}
