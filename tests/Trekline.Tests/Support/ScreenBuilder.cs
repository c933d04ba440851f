using Trekline.Engine;
using Trekline.Game;

namespace Trekline.Tests;

/// <summary>Small pieces of screens for test worlds: panels, labels and buttons that dispatch a click type.</summary>
internal static class ScreenBuilder
{
    public static Entity Panel(Entity parent, string name, bool modal = false)
    {
        Entity e = parent.World!.CreateEntity(name, parent);
        e.AddComponent<Panel>().modal = modal;
        return e;
    }

    public static Label Label(Entity parent, string name) => parent.World!.CreateEntity(name, parent).AddComponent<Label>();

    /// <summary>A sprite button, left out of keyboard focus, whose click goes to the game as <paramref name="type"/>.</summary>
    public static Button Button(Entity parent, string name, ClickType type)
    {
        Entity e = parent.World!.CreateEntity(name, parent);
        e.AddComponent<Sprite>();
        var button = e.AddComponent<Button>();
        button.navigable = false;
        e.AddComponent<GUIClickEventReceiver>().clickType = type;
        return button;
    }
}
