/*
 * Checks that the static state and the event subscriptions of HostSignals end with the engine run
 * they were made in. One test holds two TestEngine runs in a row: the first subscribes and raises
 * signals, the second raises signals again and must meet neither the old state nor the old
 * handlers.
 */
using Velmar.Framework;
using Velmar.Testing;

namespace Velmar.Framework.Tests.Entry;

[Collection(RuntimeCollection.Name)]
public class HostSignalsTests
{
    [Fact]
    public void Signals_and_their_subscribers_belong_to_one_run()
    {
        var heard = new List<string>();
        void OnStopped(string where) => heard.Add(where);
        void OnEntry() => heard.Add("entry");
        using (new TestEngine())
        {
            HostSignals.LauncherStopped += OnStopped;
            HostSignals.EntryReturned += OnEntry;
            HostSignals.NotifyLauncherStoppedForGood("module 'Game.Hotfix', which is not loaded");
            Assert.True(HostSignals.LauncherStoppedForGood);
            // A later ordinary stop replaces the stop for good, so the flag falls back to false.
            HostSignals.NotifyLauncherStopped("the network-error dialog");
            Assert.False(HostSignals.LauncherStoppedForGood);
            HostSignals.NotifyLauncherResumed();
            Assert.Null(HostSignals.LauncherStoppedAt);
            HostSignals.NotifyEntryReturned();
            HostSignals.NotifyLauncherStopped("the forced-upgrade dialog");
            Assert.Equal(1, HostSignals.EntryReturnedCount);
        }
        Assert.Equal(["module 'Game.Hotfix', which is not loaded", "the network-error dialog", "entry", "the forced-upgrade dialog"], heard);

        // the next run starts with no signal, and what it raises reaches only its own subscribers
        using (new TestEngine())
        {
            Assert.Null(HostSignals.LauncherStoppedAt);
            Assert.Equal(0, HostSignals.EntryReturnedCount);
            HostSignals.NotifyEntryReturned();
            HostSignals.NotifyLauncherStopped("the network-error dialog");
            // The first run left four entries. Two more signals were raised since, so a count of 4
            // shows that the handlers are gone although nothing unsubscribed them.
            Assert.Equal(4, heard.Count);
        }
        Assert.Null(HostSignals.LauncherStoppedAt);
    }
}
