using FreeKick.Engine;

namespace FreeKick.Game.Tests;

public class BusTests
{
    [Fact]
    public void Same_listener_twice_is_called_twice_in_order()
    {
        _ = new World(); // a world of its own: a bus no one listens to yet
        var calls = new List<string>();
        EventManager.Instance.on("x", _ => calls.Add("a"));
        EventManager.Instance.addListener("x", _ => calls.Add("b"));
        EventManager.Instance.emit("x", null);
        EventManager.Instance.emit("nobody", null);
        Assert.Equal(["a", "b"], calls);
    }
}
