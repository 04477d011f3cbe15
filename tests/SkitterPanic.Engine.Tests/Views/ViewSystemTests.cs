/*
 * Checks which control a ViewSystem hands a tap, a hover, a key or typed text to when views
 * overlap, hide or hold a text input. Each test builds a small scene through the View and Button
 * helpers, which register a rectangle for every object, then opens the scene and sends input
 * straight to the shared _views. A view made later lies over the ones made before it, so the order
 * of creation decides what is covered. After the scene is open, a change of active state is
 * followed by ApplyChanges before the next check.
 */
using System.Numerics;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;
using SkitterPanic.Testing;

namespace SkitterPanic.Engine.Tests.Views;

public sealed class ViewSystemTests
{
    /// <summary>
    /// Centre of the rectangle at (100, 100) sized 100 by 50: 100 + 50 = 150 across and 100 + 25 =
    /// 125 down. Tests that move the pause button must move this point too.
    /// </summary>
    private static readonly Vector2 ButtonCentre = new(150f, 125f);
    private readonly Scene _scene;
    private readonly ViewSystem _views = new();

    public ViewSystemTests()
    {
        // One clock serves both the scene and its services, so the two can't disagree about time.
        var clock = new GameClock();
        _scene = new Scene(0, "views", clock);
        _scene.SetServices(new StubSceneServices { Time = clock, Views = _views });
    }

    /// <summary>
    /// The menu is made last and covers the whole 1280 by 720 area, so the first hit is null
    /// although the button lies under the point. Once the menu is hidden the same point reaches the
    /// button.
    /// </summary>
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
        // The point (300, 50) is inside the 400 by 200 hud but outside the button, which spans 100
        // to 200 across. A bare view yields null, not itself.
        Assert.Null(_views.HitTest(new Vector2(300f, 50f)));
    }

    [Fact]
    public void The_hovered_control_is_the_one_a_tap_at_the_pointer_would_reach_and_none_once_the_pointer_leaves()
    {
        var hud = View("hud", new UIRectangle(0f, 0f, 400f, 200f));
        var pause = Button("pause", new UIRectangle(100f, 100f, 100f, 50f), hud);
        var menu = View("menu", new UIRectangle(0f, 0f, 1280f, 720f));
        menu.SetActive(false);
        _scene.Open();

        _views.Hover(ButtonCentre);
        Assert.Same(pause, _views.Hovered);

        menu.SetActive(true);
        _scene.ApplyChanges();
        // The pointer hasn't moved, but the position is sent again so that the hovered control is
        // worked out against the view that has just appeared.
        _views.Hover(ButtonCentre);
        Assert.Null(_views.Hovered);

        menu.SetActive(false);
        _scene.ApplyChanges();
        // Puts the hover back on the button first. Without this step Hovered would still be null
        // from the covered case, and the check after Hover(null) would prove nothing.
        _views.Hover(ButtonCentre);
        _views.Hover(null);
        Assert.Null(_views.Hovered);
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

        // The button is shown again before its parent is hidden, so the second null can come only
        // from the hidden view.
        pause.gameObject.SetActive(true);
        hud.SetActive(false);
        _scene.ApplyChanges();
        Assert.Null(_views.HitTest(ButtonCentre));
    }

    /// <summary>
    /// Right is made before left to show that position, not creation, sets the order: left and
    /// right share y 100, and below follows at y 400. The greyed, hidden and covered buttons must
    /// be skipped.
    /// </summary>
    [Fact]
    public void Tab_walks_the_reachable_controls_in_reading_order_and_round_and_shift_tab_walks_back()
    {
        var hud = View("hud", new UIRectangle(0f, 0f, 1280f, 720f));
        var right = Button("right", new UIRectangle(600f, 100f, 100f, 50f), hud);
        var left = Button("left", new UIRectangle(100f, 100f, 100f, 50f), hud);
        var below = Button("below", new UIRectangle(100f, 400f, 100f, 50f), hud);
        var greyed = Button("greyed", new UIRectangle(300f, 400f, 100f, 50f), hud);
        greyed.Interactable = false;
        var hidden = Button("hidden", new UIRectangle(500f, 400f, 100f, 50f), hud);
        hidden.gameObject.SetActive(false);
        var covered = Button("covered", new UIRectangle(100f, 600f, 100f, 50f), hud);
        // Spans y 550 to 720 and so lies over the covered button at y 600 to 650.
        View("popup", new UIRectangle(0f, 550f, 1280f, 170f));
        _scene.Open();

        // ToList makes the four presses happen here, once, before the extra press below. The
        // fourth wraps round to left.
        var forwards = Enumerable.Range(0, 4).Select(_ => Select(shift: false)).ToList();
        Assert.Equal([left, right, below, left], forwards);
        // Moves on from left to right, so that going back gives left and then wraps to below.
        Select(shift: false);
        Assert.Equal([left, below], Enumerable.Range(0, 2).Select(_ => Select(shift: true)));
    }

    /// <summary>
    /// With the menu on top, Enter and Escape both reach resume, giving two resumes and no plays,
    /// though hud buttons carry the same shortcuts.
    /// </summary>
    [Fact]
    public void Enter_presses_the_selected_control_and_with_none_selected_the_reachable_shortcut_button()
    {
        var counter = _scene.CreateObject("counter").AddComponent(new Counter());
        var hud = View("hud", new UIRectangle(0f, 0f, 1280f, 720f));
        var pause = Button("pause", new UIRectangle(1100f, 20f, 100f, 50f), hud).Bind(counter, nameof(Counter.Pause)).WithShortcuts(ViewKeys.Escape);
        Button("play", new UIRectangle(100f, 100f, 100f, 50f), hud).Bind(counter, nameof(Counter.Play)).WithShortcuts(ViewKeys.Enter);
        var menu = View("menu", new UIRectangle(0f, 0f, 1280f, 720f));
        Button("resume", new UIRectangle(500f, 300f, 200f, 80f), menu).Bind(counter, nameof(Counter.Resume)).WithShortcuts(ViewKeys.Enter, ViewKeys.Escape);
        _scene.Open();

        Assert.True(_views.Key(ViewKeys.Enter, down: true));
        Assert.True(_views.Key(ViewKeys.Escape, down: true));
        Assert.Equal(("", 0, 2), (counter.Pressed, counter.Plays, counter.Resumes));

        menu.SetActive(false);
        _scene.ApplyChanges();
        Assert.True(_views.Key(ViewKeys.Escape, down: true));
        // Only the key going down counts as a press; the release is reported as not used.
        Assert.False(_views.Key(ViewKeys.Escape, down: false));
        // Pause sits at y 20, above play at y 100, so the first Tab selects it and Space then
        // presses it a second time.
        Assert.True(_views.Key(ViewKeys.Tab, down: true));
        Assert.Same(pause, _views.Selected);
        Assert.True(_views.Key(ViewKeys.Space, down: true));
        Assert.Equal(("pause pause", 0), (counter.Pressed.Trim(), counter.Plays));

        // Hiding the view drops the selection and showing it again doesn't bring it back, so the
        // Enter that follows goes to play by its shortcut.
        hud.SetActive(false);
        _scene.ApplyChanges();
        Assert.Null(_views.Selected);
        hud.SetActive(true);
        _scene.ApplyChanges();
        Assert.Null(_views.Selected);
        Assert.True(_views.Key(ViewKeys.Enter, down: true));
        Assert.Equal(1, counter.Plays);
    }

    [Fact]
    public void Tab_into_a_text_input_types_into_it_and_space_there_is_a_blank_not_a_press()
    {
        var counter = _scene.CreateObject("counter").AddComponent(new Counter());
        var panel = View("name window", new UIRectangle(0f, 0f, 1280f, 720f));
        var nameObject = _scene.CreateObject("name", parent: panel);
        _views.Register(nameObject.AddComponent(new UIRect { Rect = new UIRectangle(100f, 100f, 400f, 60f) }));
        var name = nameObject.AddComponent(new TextInputField());
        Button("ok", new UIRectangle(100f, 300f, 100f, 50f), panel).Bind(counter, nameof(Counter.Play)).WithShortcuts(ViewKeys.Enter);
        _scene.Open();

        _views.Key(ViewKeys.Tab, down: true);
        Assert.Same(name, _views.Focused);
        _views.Type("Zib");
        // In the field Space is refused as a press, and the blank arrives through Type as part of
        // " by".
        Assert.False(_views.Key(ViewKeys.Space, down: true));
        _views.Type(" by");
        Assert.Equal(0, counter.Plays);
        // The point lies inside the field, which spans 100 to 500 by 100 to 160, so Enter is tried
        // after a tap there as well.
        _views.Tap(new Vector2(300f, 130f));
        Assert.True(_views.Key(ViewKeys.Enter, down: true));
        Assert.Equal(("Zib by", 1), (name.Text, counter.Plays));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Enter_in_a_focused_text_input_presses_the_enter_button(bool focusedByTab)
    {
        var counter = _scene.CreateObject("counter").AddComponent(new Counter());
        var panel = View("name window", new UIRectangle(0f, 0f, 1280f, 720f));
        var nameObject = _scene.CreateObject("name", parent: panel);
        _views.Register(nameObject.AddComponent(new UIRect { Rect = new UIRectangle(100f, 100f, 400f, 60f) }));
        var name = nameObject.AddComponent(new TextInputField());
        Button("ok", new UIRectangle(100f, 300f, 100f, 50f), panel).Bind(counter, nameof(Counter.Play)).WithShortcuts(ViewKeys.Enter);
        _scene.Open();

        // The field is entered once by Tab and once by a direct call, because Enter must press the
        // ok button on either path.
        if (focusedByTab)
            _views.Key(ViewKeys.Tab, down: true);
        else
            _views.Focus(name);
        _views.Type("Zibby");

        Assert.True(_views.Key(ViewKeys.Enter, down: true));
        Assert.Equal(("Zibby", 1), (name.Text, counter.Plays));
    }

    /// <summary>
    /// The cap of 12 counts characters as a reader sees them, not UTF-16 units. In the first case
    /// eleven letters and one emoji make 12, though the string holds 13 units, so the second emoji
    /// is dropped. A letter with a combining accent, an emoji with its modifier and a pair of
    /// regional indicators count as one each, and one Backspace removes the whole of it.
    /// </summary>
    [Theory]
    [InlineData("aaaaaaaaaaa\U0001F600\U0001F600", "aaaaaaaaaaa\U0001F600", "aaaaaaaaaaa")]
    [InlineData("aaaaaaaaaaae\u0301x", "aaaaaaaaaaae\u0301", "aaaaaaaaaaa")]
    [InlineData("aaaaaaaaaa\U0001F44D\U0001F3FDb", "aaaaaaaaaa\U0001F44D\U0001F3FDb", "aaaaaaaaaa\U0001F44D\U0001F3FD")]
    [InlineData("\U0001F1EB\U0001F1F7", "\U0001F1EB\U0001F1F7", "")]
    public void A_capped_field_counts_and_deletes_whole_characters(string typed, string kept, string afterBackspace)
    {
        var panel = View("name window", new UIRectangle(0f, 0f, 1280f, 720f));
        var name = _scene.CreateObject("name", parent: panel).AddComponent(new TextInputField { MaxLength = 12 });
        _scene.Open();

        _views.Focus(name);
        _views.Type(typed);
        // Taken before Backspace, since name.Text is read again afterwards for the second half of
        // the comparison.
        var typedText = name.Text;
        _views.Backspace();

        Assert.Equal((kept, afterBackspace), (typedText, name.Text));
    }

    /// <summary>
    /// Sends the shift state on every call, so a call without shift releases a key that an earlier
    /// call left down. Returns the control selected after one full Tab press.
    /// </summary>
    private Behaviour? Select(bool shift)
    {
        _views.Key(ViewKeys.LeftShift, down: shift);
        _views.Key(ViewKeys.Tab, down: true);
        _views.Key(ViewKeys.Tab, down: false);
        return _views.Selected;
    }

    private GameObject View(string name, UIRectangle rect)
    {
        var panel = _scene.CreateObject(name);
        _views.Register(panel.AddComponent(new UIRect { Rect = rect }));
        panel.AddComponent(new View { ViewName = name });
        return panel;
    }

    /// <summary>
    /// Parents the button to its view, so hiding the view hides the button too. Returns the
    /// component so that callers can chain Bind and WithShortcuts.
    /// </summary>
    private Button Button(string name, UIRectangle rect, GameObject parent)
    {
        var panel = _scene.CreateObject(name, parent: parent);
        _views.Register(panel.AddComponent(new UIRect { Rect = rect }));
        return panel.AddComponent(new Button { Label = name });
    }
}

/// <summary>Counts the presses its buttons bind to.</summary>
public sealed class Counter : Behaviour
{
    /// <summary>
    /// Grows by " pause" for each press, so the text starts with a blank and callers trim it before
    /// comparing.
    /// </summary>
    public string Pressed { get; private set; } = "";

    public int Plays { get; private set; }

    public int Resumes { get; private set; }

    public void Pause() => Pressed += " pause";

    public void Play() => Plays++;

    public void Resume() => Resumes++;
}
