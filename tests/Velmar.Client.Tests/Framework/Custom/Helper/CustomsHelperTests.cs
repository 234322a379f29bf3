using System.Numerics;
using Velmar.Engine;
using Velmar.Testing;

namespace Velmar.Client.Tests.Framework.Custom.Helper;

[Collection(RuntimeCollection.Name)]
public sealed class CustomsHelperTests : IDisposable
{
    private const string InitFailed = "[velmar-game]Customs Helper 脚本初始化失败!";
    private readonly TestEngine e;

    public CustomsHelperTests()
    {
        // Reset before the engine starts, so that a value left by other tests cannot change which
        // copy survives.
        GameGlobal.IsRestartGame = false;
        e = new TestEngine();
    }

    public void Dispose()
    {
        // The restart test leaves the flag true, so it is cleared for whatever runs next.
        GameGlobal.IsRestartGame = false;
        e.Dispose();
    }

    /// <summary>
    /// Adding the component to an active object runs its start-up code at once, before SetHttpUrl
    /// is called. Without a url the address stays null.
    /// </summary>
    private static CustomsHelper Make(string name, string? url = null)
    {
        var h = new SceneObject(name).AddComponent<CustomsHelper>();
        if (url is not null) h.SetHttpUrl(url);
        return h;
    }

    [Fact]
    public void A_second_copy_destroys_itself_and_the_first_keeps_its_addresses()
    {
        var first = Make("first", "https://a.example");
        first.SetWsUrl("wss://a.example");
        int listened = 0;
        CustomsHelper.OnDestroyListener = () => listened++;
        // With the flag false the newcomer removes its own object. It was never registered, so its
        // end must neither touch the addresses nor call the listener.
        var second = Make("second");
        e.Frames(1);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(first, CustomsHelper.Instance);
        Assert.False(first.SceneObject.IsDestroyed);
        Assert.Equal("https://a.example", CustomsHelper.NET_ROOT_HTTP_PATH);
        Assert.Equal("wss://a.example", CustomsHelper.NET_ROOT_WEB_SOCHET_PATH);
        Assert.Equal(0, listened);
    }

    [Fact]
    public void On_a_restart_the_newcomer_replaces_the_first_without_calling_the_listener()
    {
        var first = Make("first", "https://a.example");
        int listened = 0;
        CustomsHelper.OnDestroyListener = () => listened++;
        // Reverses the rule: the instance already there goes and the newcomer is registered. The
        // listener belongs to the end of the registered instance, so this replacement neither
        // calls nor clears it.
        GameGlobal.IsRestartGame = true;
        var second = Make("second");
        e.Frames(1);
        Assert.True(first.SceneObject.IsDestroyed);
        Assert.Same(second, CustomsHelper.Instance);
        Assert.Equal(0, listened);
        Assert.Null(CustomsHelper.NET_ROOT_HTTP_PATH); // empty until the launcher applies the document again
        // An instance is registered and merely has no address yet, which is not the failure that
        // gets logged.
        Assert.DoesNotContain(InitFailed, e.Errors);

        // the listener is still set and runs when the registered instance goes
        EngineObject.Destroy(second.SceneObject);
        e.Frames(1);
        Assert.Equal(1, listened);
        Assert.Null(CustomsHelper.OnDestroyListener);
        Assert.Null(CustomsHelper.Instance);
    }

    [Fact]
    public void It_detaches_to_the_root_keeping_its_world_position_and_survives_scene_loads()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // The world position is the parent's (1, 2, 3) plus (1, 0, 0), so (2, 2, 3). Detaching has
        // to carry that over, or the object would jump to (1, 0, 0).
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        var h = child.AddComponent<CustomsHelper>();
        Assert.Null(child.Transform.Parent);
        Assert.Equal(new Vector3(2, 2, 3), child.Transform.Position);
        Assert.Same(e.Runtime.KeptScene, child.Scene);
        // The loaded scene is replaced, while the helper's object sits in KeptScene and therefore
        // stays.
        e.Runtime.LoadScene(Velmar.Engine.Scenes.SceneDocument.Parse("{ \"name\": \"next\", \"objects\": [] }"));
        Assert.True(EngineObject.IsAlive(h));
        Assert.Same(h, CustomsHelper.Instance);
    }

    [Fact]
    public void Address_getters_without_a_live_instance_log_and_give_empty_text()
    {
        Assert.Equal("", CustomsHelper.NET_ROOT_HTTP_PATH);
        Assert.Equal("", CustomsHelper.NET_ROOT_WEB_SOCHET_PATH);
        // One line for each getter call without an instance: two here, still two after the read
        // with a live instance, and three once that instance is destroyed.
        Assert.Equal(2, e.Errors.Count(m => m == InitFailed));

        var h = Make("h");
        Assert.Null(CustomsHelper.NET_ROOT_HTTP_PATH); // live instance, no document yet: none, and no error line
        Assert.Equal(2, e.Errors.Count(m => m == InitFailed));

        EngineObject.Destroy(h.SceneObject);
        e.Frames(1);
        Assert.Equal("", CustomsHelper.NET_ROOT_HTTP_PATH);
        Assert.Equal(3, e.Errors.Count(m => m == InitFailed));
    }

    [Fact]
    public void Switches_and_values()
    {
        var h = Make("h");
        Assert.True(h.IsUsingServerURL);
        Assert.False(h.CloseGameVersionRoot);
        Assert.True(h.EnableCombatGuide);
        Assert.False(h.IsSycRender);
        Assert.Equal(EnumSererType.Dev, h.ServerType);
        h.ServerType = EnumSererType.Drop;
        Assert.Equal(EnumSererType.Drop, h.ServerType);
        Assert.Equal(2, (int)EnumSererType.Drop);
        // OpenAbt looks up abtOpen in the shared GameBaseData on each read, so the same helper
        // changes from true to false below. The finally block empties the map even when the
        // assertion fails, because other tests use the same store.
        GameBaseData.Instance.InitData(new() { ["abtOpen"] = true });
        try { Assert.True(h.OpenAbt); }
        finally { GameBaseData.Instance.InitData(new()); }
        Assert.False(h.OpenAbt);
        Assert.Contains(e.Errors, m => m.Contains("abtOpen"));
    }

    [Fact]
    public void The_destroy_listener_runs_while_still_set_and_is_cleared_after_it()
    {
        var h = Make("only");
        // Takes what the static field holds while the listener runs, which proves the order: call
        // first, clear afterwards.
        Action? seenDuringCall = null;
        Action listener = null!;
        listener = () => seenDuringCall = CustomsHelper.OnDestroyListener;
        CustomsHelper.OnDestroyListener = listener;
        EngineObject.Destroy(h.SceneObject);
        e.Frames(1);
        Assert.Same(listener, seenDuringCall);
        Assert.Null(CustomsHelper.OnDestroyListener);
        Assert.Null(CustomsHelper.Instance);
    }

    [Fact]
    public void The_kept_instance_and_the_listener_end_with_the_runtime()
    {
        Make("kept", "https://a.example");
        CustomsHelper.OnDestroyListener = () => { };
        // The class's own Dispose disposes this engine again after the test, so TestEngine has to
        // accept a second call.
        e.Dispose();
        Assert.Null(CustomsHelper.Instance);

        // If the old instance were still registered, fresh would count as a second copy and
        // destroy itself.
        using var next = new TestEngine();
        Assert.Null(CustomsHelper.Instance);
        Assert.Null(CustomsHelper.OnDestroyListener);
        var fresh = Make("fresh");
        next.Frames(1);
        Assert.Same(fresh, CustomsHelper.Instance);
        Assert.False(fresh.SceneObject.IsDestroyed);
    }
}
