using System.Numerics;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Tests.Views;

public sealed class ViewSystemTests
{
    private static readonly Vector2 ButtonCentre = new(150f, 125f);
    private readonly Scene _scene = new(0, "views", new GameClock());
    private readonly ViewSystem _views = new();

    [Fact]
    public void A_tap_presses_the_topmost_shown_control_and_a_view_over_it_takes_the_tap()
    {
        var hud = View("hud", new UIRectangle(0f, 0f, 400f, 200f));
        var pause = Button("pause", new UIRectangle(100f, 100f, 100f, 50f), hud);
        var menu = View("menu", new UIRectangle(0f, 0f, 1280f, 720f));
        _scene.Open();

        Assert.Null(_views.HitTest(ButtonCentre));

        menu.SetActive(false);
        _scene.ApplyChanges();
        Assert.Same(pause, _views.HitTest(ButtonCentre));
        Assert.Null(_views.HitTest(new Vector2(300f, 50f)));
    }

    [Fact]
    public void Controls_of_a_hidden_view_and_hidden_controls_take_no_taps()
    {
        var hud = View("hud", new UIRectangle(0f, 0f, 400f, 200f));
        var pause = Button("pause", new UIRectangle(100f, 100f, 100f, 50f), hud);
        _scene.Open();

        pause.gameObject.SetActive(false);
        _scene.ApplyChanges();
        Assert.Null(_views.HitTest(ButtonCentre));

        pause.gameObject.SetActive(true);
        hud.SetActive(false);
        _scene.ApplyChanges();
        Assert.Null(_views.HitTest(ButtonCentre));
    }

    private GameObject View(string name, UIRectangle rect)
    {
        var panel = _scene.CreateObject(name);
        _views.Register(panel.AddComponent(new UIRect { Rect = rect }));
        panel.AddComponent(new View { ViewName = name });
        return panel;
    }

    private Button Button(string name, UIRectangle rect, GameObject parent)
    {
        var panel = _scene.CreateObject(name, parent: parent);
        _views.Register(panel.AddComponent(new UIRect { Rect = rect }));
        return panel.AddComponent(new Button { Label = name });
    }
}
