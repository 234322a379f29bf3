/*
 * Keeps the subscriber lists of five network events while offering no working channel operations.
 * Each event has its own delegate field, and its accessors pass that field by reference to Add or
 * Remove. Both hand a combining function to Swap, which replaces the field atomically without a
 * lock. The handler total is read from the same fields.
 */
using Velmar.Framework;

namespace Velmar.Base
{
    /// <summary>
    /// The framework's network-manager interface without channels: every channel operation and the count fail as not
    /// implemented, and no event is ever raised. Adding and removing event handlers works and is safe from any thread.
    /// </summary>
    public class BestHttpNetworkManager : INetManager
    {
        /// <summary>
        /// Null while the event has no handlers; the accessors change it only through Swap, which
        /// keeps concurrent changes from being lost.
        /// </summary>
        private EventHandler<ChannelConnectedArgs>? m_NetworkConnected;
        private EventHandler<ChannelClosedArgs>? m_NetworkClosed;
        private EventHandler<ChannelMissedHeartBeatArgs>? m_NetworkMissHeartBeat;
        private EventHandler<ChannelErrorArgs>? m_NetworkError;
        private EventHandler<ChannelCustomErrorArgs>? m_NetworkCustomError;

        public int NetworkChannelCount => throw new NotImplementedException();

        public event EventHandler<ChannelConnectedArgs> NetworkConnected
        {
            add => Add(ref m_NetworkConnected, value);
            remove => Remove(ref m_NetworkConnected, value);
        }

        public event EventHandler<ChannelClosedArgs> NetworkClosed
        {
            add => Add(ref m_NetworkClosed, value);
            remove => Remove(ref m_NetworkClosed, value);
        }

        public event EventHandler<ChannelMissedHeartBeatArgs> NetworkMissHeartBeat
        {
            add => Add(ref m_NetworkMissHeartBeat, value);
            remove => Remove(ref m_NetworkMissHeartBeat, value);
        }

        public event EventHandler<ChannelErrorArgs> NetworkError
        {
            add => Add(ref m_NetworkError, value);
            remove => Remove(ref m_NetworkError, value);
        }

        public event EventHandler<ChannelCustomErrorArgs> NetworkCustomError
        {
            add => Add(ref m_NetworkCustomError, value);
            remove => Remove(ref m_NetworkCustomError, value);
        }

        /// <summary>Handlers currently added to the five events, in total (for checks of add and remove).</summary>
        internal int HandlerCount =>
            Count(m_NetworkConnected) + Count(m_NetworkClosed) + Count(m_NetworkMissHeartBeat) + Count(m_NetworkError) + Count(m_NetworkCustomError);

        public bool HasNetworkChannel(string name) => throw new NotImplementedException();

        public INetChannel? GetNetworkChannel(string name) => throw new NotImplementedException();

        public INetChannel[] GetAllNetworkChannels() => throw new NotImplementedException();

        public void GetAllNetworkChannels(List<INetChannel> results) => throw new NotImplementedException();

        public INetChannel CreateNetworkChannel(string name, ChannelServiceType serviceType, IChannelHelper networkChannelHelper) =>
            throw new NotImplementedException();

        public bool DestroyNetworkChannel(string name) => throw new NotImplementedException();

        /// <summary>
        /// Counts invocation entries, so a handler added twice counts as two and an empty field as
        /// zero.
        /// </summary>
        private static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;

        /// <summary>
        /// Delegate.Combine returns a new list and leaves the old one unchanged; a null value keeps
        /// the list as it was.
        /// </summary>
        private static void Add<T>(ref T? field, T? value) where T : Delegate => Swap(ref field, value, Delegate.Combine);

        /// <summary>
        /// Delegate.Remove drops the last matching occurrence, ignores a handler that is not there,
        /// and returns null once the list is empty.
        /// </summary>
        private static void Remove<T>(ref T? field, T? value) where T : Delegate => Swap(ref field, value, Delegate.Remove);

        // compare-and-swap of the handler list, repeated until no other thread changed it in between
        private static void Swap<T>(ref T? field, T? value, Func<Delegate?, Delegate?, Delegate?> change) where T : Delegate
        {
            // This first read is only a guess at the current list; the exchange below verifies it.
            T? seen = Volatile.Read(ref field);
            while (true)
            {
                // Recomputed on each pass, because a result built from an outdated list would drop
                // another thread's change.
                T? next = (T?)change(seen, value);
                T? found = Interlocked.CompareExchange(ref field, next, seen);
                // CompareExchange returns what the field held beforehand, so the same reference
                // means the write took place. If two threads both saw null and the first stored A,
                // the second finds A here, retries and stores A followed by B.
                if (ReferenceEquals(found, seen)) return;
                seen = found;
            }
        }
    }
}
