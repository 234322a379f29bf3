using Velmar.Base.Notification;
using Velmar.Testing;

namespace Velmar.Client.Tests.Base.Notification;

public static class NotificationWorldStart
{
    /// <summary>An entry whose push start-up has ended (frames of a quarter second).</summary>
    public static NotificationEntry Started(this NotificationWorld w, int maxFrames = 200)
    {
        var entry = w.Published();
        w.Engine.FramesUntil(() => entry.InitTask is { IsCompleted: true }, maxFrames, 0.25);
        return entry;
    }
}
