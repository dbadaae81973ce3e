/*
 * Starts whole games on a stored board and checks what the player would see while effects run. One
 * test flattens the scene into a list in drawing order and compares the places of effects and
 * cards in it; the other steps a merge frame by frame and compares the ring's label with its body
 * colour. Both boards are stored before the game starts, because the game reads them as it opens.
 */
using System.Numerics;
using Pegs.Core;
using Pegs.Storage;
using Pegs.Tests.SceneSetup;

namespace Pegs.Tests.UI;

using Pegs.Engine;
using Pegs.Services;

/// <summary>
/// What a merge shows while it runs: its "+N" pop-up and the finish burst stay under every card,
/// and the merged ring's label turns to its new value when its colour does, not frames later.
/// </summary>
[Collection("Platform")]
public sealed class EffectsLayeringTests : IDisposable
{
    /// <summary>
    /// The platform is static state, so it is removed after each test for the next one in the
    /// collection to start without it.
    /// </summary>
    public void Dispose() => Platform.Uninstall();

    /// <summary>Every node of the scene's canvases in the order they are drawn: by canvas order, then depth first.</summary>
    private static List<Node> DrawOrder(Scene scene)
    {
        var canvases = new List<Canvas>();
        scene.FindAll(canvases);
        var order = new List<Node>();
        // Canvases with the same sortingOrder keep the order FindAll gave them, through the index
        // paired with each.
        foreach (var canvas in canvases.Select((c, i) => (c, i)).OrderBy(p => p.c.sortingOrder).ThenBy(p => p.i).Select(p => p.c)) Walk(canvas.Node, order);
        return order;
    }

    /// <summary>
    /// Adds a node before its children, so a child counts as drawn over its parent and a later
    /// sibling over an earlier one.
    /// </summary>
    private static void Walk(Node node, List<Node> into)
    {
        into.Add(node);
        foreach (var child in node.Children) Walk(child, into);
    }

    [Fact]
    public void Score_popups_and_the_burst_are_drawn_under_every_card()
    {
        var game = TestGame.Start(h => StoredValues.SetIntArray(SettingsKeys.TorusKey(0), [1])).Quiet();
        game.Level.AddScore(4, Vector3.Zero, 1);
        game.Level.finishAnimationMgr!.Init();
        game.Host.Step();
        var order = DrawOrder(game.Host.Scene);
        var effects = order.Where(n => n.GetComponent<Pegs.UI.ScoreIncAnim>() != null || n.GetComponent<Pegs.UI.FinishAnimationPart>() != null).ToList();
        // The Max below needs at least one effect to work on.
        Assert.NotEmpty(effects);
        var ui = game.System.uiMgr;
        var cards = new[] { game.Game.reviveMenu!, game.Level.levelUpContainer!, game.Level.levelUpLvl1Container!, ui.preFinishMenu, ui.finishMenu, ui.tinySettingsMenu.Node };
        // Only the effect drawn last matters: a card after it is after them all. A card missing
        // from the list has index -1 and fails as well.
        int lastEffect = effects.Max(order.IndexOf);
        foreach (var card in cards)
            Assert.True(order.IndexOf(card) > lastEffect, $"{card.Name} is drawn under an effect.");
    }

    [Fact]
    public void A_merged_rings_label_changes_with_its_colour()
    {
        var game = TestGame.Start(h =>
        {
            // The peg holds a 3 and the sequence opens with another 3, so landing it merges the
            // two into a 4.
            StoredValues.SetIntArray(SettingsKeys.TorusKey(0), [3]);
            h.Store.SetString(SettingsKeys.TorusPreSequence, "3,1");
        }).Quiet();
        var peg = game.Pegs[0];
        var ring = peg.toruses[0];
        var oldColour = Torus.GetColor(3);
        var newColour = Torus.GetColor(4);
        game.Land(peg);
        int checkedFrames = 0;
        for (int frame = 0; frame < 120 && !ring.Node.IsDestroyed; frame++)
        {
            game.Host.Step();
            if (ring.Node.IsDestroyed) break;
            var colour = ring.BodyColor;
            // The colour may be part way between the two, so the ring counts as new once it is
            // nearer the colour of 4; a tie counts as old.
            bool looksNew = Vector4.Distance(colour, newColour) < Vector4.Distance(colour, oldColour);
            string label = ring.vOutputs[0].text;
            Assert.True(label == Torus.GetVValue(looksNew ? 4 : 3), $"Frame {frame}: label {label} on a ring coloured like a {(looksNew ? 16 : 8)}.");
            checkedFrames++;
        }
        // Without this the test would pass when the ring was destroyed before any frame had been
        // compared.
        Assert.True(checkedFrames > 10, $"Only {checkedFrames} frames of the merge were seen.");
    }
}
