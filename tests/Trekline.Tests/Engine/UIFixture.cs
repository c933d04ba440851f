using System.Numerics;
using Trekline.Engine;

namespace Trekline.Tests.Engine;

/// <summary>Counts the clicks of the button on its entity and notes them in a shared journal.</summary>
public sealed class ClickCounter : Component, IClickReceiver
{
    public int clicks;
    public Journal? journal;

    public void OnClick()
    {
        clicks++;
        journal?.Add(Entity.Name + ":receiver");
    }

    /// <summary>Called by name from click messages and clip end messages.</summary>
    public void Ping() => journal?.Add(Entity.Name + ":ping");
}

/// <summary>
/// A world with a canvas at the reference size (1280 x 720, one screen pixel per reference pixel)
/// and helpers that build panels and buttons and drive the pointer and the keyboard frame by frame.
/// </summary>
public sealed class UIFixture
{
    public UIFixture(int width = 1280, int height = 720)
    {
        Tw = new TestWorld();
        World.Screen.Width = width;
        World.Screen.Height = height;
        Canvas = World.CreateEntity("Canvas");
        Canvas.AddComponent<Canvas>();
    }

    public TestWorld Tw { get; }
    public World World => Tw.World;
    public Entity Canvas { get; }
    public InputState Input => World.Input;
    public UIInput UI => UIInput.For(World);

    public Panel Panel(string name, Entity? parent = null, bool modal = false, bool active = true)
    {
        Entity e = World.CreateEntity(name, parent ?? Canvas);
        Panel panel = e.AddComponent<Panel>();
        panel.modal = modal;
        e.SetActive(active);
        return panel;
    }

    /// <summary>A button whose sprite is centred at <paramref name="at"/> (pixels from the screen's centre) with a click counter.</summary>
    public Button Button(string name, Vector2 at, Entity? parent = null, Vector2? size = null, int order = 0)
    {
        Entity e = World.CreateEntity(name, parent ?? Canvas);
        Sprite sprite = e.AddComponent<Sprite>();
        sprite.position = at;
        sprite.size = size ?? new Vector2(200f, 60f);
        sprite.order = order;
        Button button = e.AddComponent<Button>();
        e.AddComponent<ClickCounter>();
        return button;
    }

    public static int Clicks(Button b) => b.GetComponent<ClickCounter>()!.clicks;

    /// <summary>Screen point of a position given from the screen's centre.</summary>
    public Vector2 Screen(Vector2 fromCentre) => new Vector2(World.Screen.Width, World.Screen.Height) * 0.5f + fromCentre;

    public void Step(int frames = 1) => Tw.Step(frames);

    public void PointerAt(Vector2 fromCentre)
    {
        Input.PointerPosition = Screen(fromCentre);
        Step();
    }

    public void Press(Vector2 fromCentre)
    {
        Input.PointerPosition = Screen(fromCentre);
        Input.SetPointerButton(true);
        Step();
    }

    public void Release(Vector2 fromCentre)
    {
        Input.PointerPosition = Screen(fromCentre);
        Input.SetPointerButton(false);
        Step();
    }

    /// <summary>A key goes down for one frame and up in the next.</summary>
    public void Tap(string key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        Step();
    }
}
