/*
 * Checks the nine hint cards of a MenuGame's tutorial: one test starts a flight on route 0 and
 * follows the first card from hidden to shown and back, the other looks inside each card without
 * starting a flight. Both reach the cards through Tutorial.Of on the game's host. Children are
 * found by name, such as Keys, Touch and Text, so renaming one in the cards breaks these tests.
 */
using ReefAir.Engine.Ui;
using ReefAir.Game.Ui;

namespace ReefAir.Game.Tests.Ui;

/// <summary>The island's nine hint cards, as a new player meets them on route 0.</summary>
public class TutorialHintsTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Route_zero_shows_the_first_hint_with_the_control_of_the_players_input(bool touch)
    {
        using var g = new MenuGame(beforeStart: t =>
        {
            if (touch) t.Host.FindFirst<ReefAir.Game.Flight.AircraftUserInput>()!.TestMouseTouch = true;
        });
        var tut = Tutorial.Of(g.T.Host)!;
        Assert.Equal(9, tut.m_tutGameObjects.Length);
        Assert.All(tut.m_tutGameObjects, h => Assert.False(h!.ActiveSelf)); // hidden on the menus

        g.Routes.IdxCrtRoute = 0;
        g.Menus.OnStartFlight();
        g.T.Frame();
        var shown = tut.m_tutGameObjects.Where(h => h!.ActiveSelf).ToList();
        var hint = Assert.Single(shown)!;
        Assert.Same(tut.m_tutGameObjects[0], hint);
        // Keys and Touch exclude each other: desktop input shows only the first, touch input only
        // the second.
        Assert.Equal(!touch, hint.FindChild("Keys")!.ActiveSelf);
        Assert.Equal(touch, hint.FindChild("Touch")!.ActiveSelf);
        var text = hint.FindChild("Text")!.GetComponent<Label>()!.Text;
        Assert.Contains("throttle", text, StringComparison.OrdinalIgnoreCase);

        g.Menus.OnMainMenu(); // leaving the route hides it
        g.T.Frame();
        Assert.All(tut.m_tutGameObjects, h => Assert.False(h!.ActiveSelf));
    }

    [Fact]
    public void Every_hint_names_a_key_and_points_at_a_touch_control()
    {
        using var g = new MenuGame();
        foreach (var hint in Tutorial.Of(g.T.Host)!.m_tutGameObjects)
        {
            // The cards are still hidden on the menus, so the search has to include inactive
            // objects to find their labels.
            var keys = hint!.FindChild("Keys")!.GetComponentsInChildren<Label>(includeInactive: true);
            Assert.Contains(keys, l => l.GameObject.Name == "Letter" && l.Text.Length > 0);
            var arrows = hint.FindChild("Touch")!.GetComponentsInChildren<Sprite>(includeInactive: true);
            Assert.Contains(arrows, s => s.SpriteName == "Arrow" && s.Anchor != UiAnchor.None);
        }
    }
}
