/*
 * Starts the whole game on a test host and checks the scene it builds: which board is chosen, the
 * order of the start-up steps, the panels shown, the camera, the pegs, the rings and the pointer
 * targets. TestGame.Start takes an action that sets the cohort or stored values before start-up
 * reads them, so such settings belong there. Tests then act through the GameSystem or the scene
 * and read the state back. Stored values and the platform are shared static state, which is why
 * the class joins the Platform collection and uninstalls the platform after each case.
 */
using System.Numerics;
using Pegs.Core;
using Pegs.Flow;
using Pegs.SceneSetup;
using Pegs.Storage;

namespace Pegs.Tests.SceneSetup;

using Pegs.Engine;
using Pegs.Services;
using Pegs.Rules;

[Collection("Platform")]
public sealed class SampleSceneTests : IDisposable
{
    public void Dispose() => Platform.Uninstall();

    /// <summary>
    /// The tutorial needs both a progress of 0 and a cohort text containing "Tutorial" in that
    /// exact case. The match may sit anywhere, as in "Zoning;xTutorialy", while "tutorial" fails. A
    /// progress of 5000000000 does not fit an int, so that case also shows that the value is
    /// handled as a long.
    /// </summary>
    [Theory]
    [InlineData(null, 0, false)]
    [InlineData("", 0, false)]
    [InlineData("Tutorial", 0, true)]
    [InlineData("Zoning;xTutorialy", 0, true)]
    [InlineData("Tutorial", 1, false)]
    [InlineData("Tutorial", 5000000000L, false)]
    [InlineData("tutorial", 0, false)]
    [InlineData("Zoning", 0, false)]
    public void Start_up_chooses_the_tutorial_only_for_new_players_of_its_cohort(string? cohort, long progress, bool tutorial)
    {
        var game = TestGame.Start(h =>
        {
            h.Sdk.Cohort = cohort;
            StoredValues.SetLong(SettingsKeys.Progress, progress);
        });
        var system = game.System;
        var chosen = tutorial ? system.tutorialGameMgr : system.gameMgr1;
        Assert.Same(chosen, system.gameMgr);
        Assert.Equal(tutorial, system.gameMgr.isTutorial);
        Assert.True(chosen.Node.ActiveSelf);
        // Just one board may be active: the candidate not chosen and the second regular board must
        // both be switched off.
        Assert.False((tutorial ? system.gameMgr1 : system.tutorialGameMgr).Node.ActiveSelf);
        Assert.False(system.gameMgr2.Node.ActiveSelf);
        // The finger and the level manager must point back at the chosen board, or input and
        // levels would act on another one.
        Assert.Same(chosen, TestGame.FingerOf(chosen)!.gameMgr);
        Assert.Same(chosen, chosen.levelMgr.gameMgr);
        // The chosen board was started: its queue holds rings.
        Assert.NotNull(chosen.torusLine.NextTorus);
    }

    [Fact]
    public void Start_up_runs_its_steps_in_order()
    {
        var game = TestGame.Start();
        var host = game.Host;
        Assert.Equal(GameSystem.FrameRate, host.Platform.Scenes.TargetFrameRate);
        Assert.IsType<PurchaseDelegateGS>(host.Sdk.PurchaseCallbacks);
        Assert.NotNull(host.Sdk.InterstitialConditions);
        Assert.Equal(1, host.Leaderboard.SignIns);
        // Keeps just these five calls, in the order they were recorded; other calls may come
        // between them without failing the test.
        var calls = host.Sdk.Calls.Select(c => c.Name).Where(n => n is "RegisterPurchaseCallbacks" or "SetInterstitialDisplayConditions" or "ShowConsentBanner" or "ShowCrossPromo" or "ShowBanner").ToList();
        Assert.Equal(["RegisterPurchaseCallbacks", "SetInterstitialDisplayConditions", "ShowConsentBanner", "ShowCrossPromo", "ShowBanner"], calls);
        var ui = game.System.uiMgr;
        Assert.True(ui.startMenu.ActiveSelf);
        Assert.False(ui.gameMenu.ActiveSelf || ui.preFinishMenu.ActiveSelf || ui.finishMenu.ActiveSelf || ui.tutorialCompleteMenu.ActiveSelf);
        // Start-up itself tracks nothing; the first event comes with StartGame.
        Assert.Empty(host.Sdk.TrackedEvents);
    }

    [Fact]
    public void The_screen_operations_switch_the_panels()
    {
        var game = TestGame.Start();
        var system = game.System;
        var ui = system.uiMgr;
        var sdk = game.Host.Sdk;

        system.StartGame();
        Assert.Equal(1, sdk.GamesStarted);
        Assert.Equal([EventNames.Init], sdk.TrackedEvents);
        Assert.Equal("gameMenu", Shown(ui));
        Assert.True(ui.gameScoreOutput.ActiveSelf);
        // Starting again without returning to the start screen tracks the Init event a second
        // time.
        system.StartGame();
        Assert.Equal(2, sdk.TrackedEvents.Count(e => e == EventNames.Init));

        system.PreFinishGame();
        Assert.Equal("preFinishMenu", Shown(ui));
        Assert.False(ui.gameScoreOutput.ActiveSelf);
        system.ReviveGame();
        Assert.Equal("gameMenu", Shown(ui));
        system.FinishGame(false);
        Assert.Equal("finishMenu", Shown(ui));
        system.PreFinishTutorial();
        // The finish menu is still open from the step before, and PreFinishTutorial leaves it so,
        // hence two panels. InitGame(true) then closes both and brings back the start menu.
        Assert.Equal("finishMenu,tutorialCompleteMenu", Shown(ui));
        system.InitGame(true);
        Assert.Equal("startMenu", Shown(ui));
        Assert.True(ui.gameScoreOutput.ActiveSelf);
    }

    [Theory]
    [InlineData(null, false, "Drag to move circles")]
    [InlineData("Tap_Moves", true, "Tap to start")]
    public void The_start_button_follows_the_way_of_moving(string? cohort, bool pressable, string text)
    {
        var game = TestGame.Start(h => h.Sdk.Cohort = cohort);
        var ui = game.System.uiMgr;
        Assert.Equal(text, ui.startButtonTextOutput.text);
        Assert.Equal(pressable, ui.startButton.GetComponent<UIImage>()!.raycastTarget);
    }

    [Fact]
    public void Choosing_again_after_the_tutorial_picks_the_regular_board_once_points_were_earned()
    {
        var game = TestGame.Start(h => h.Sdk.Cohort = Cohort.Tutorial);
        var system = game.System;
        Assert.Same(system.tutorialGameMgr, system.gameMgr);
        // With progress still at 0 a second choice must land on the tutorial again; only the
        // stored 8 below tips it to the regular board.
        system.InitGameMgr();
        Assert.Same(system.tutorialGameMgr, system.gameMgr);
        StoredValues.SetLong(SettingsKeys.Progress, 8);
        system.InitGameMgr();
        // InitGameMgr makes the choice from the stored progress; the state of the nodes and the
        // pegs is checked after InitGame has followed it.
        system.InitGame(false);
        Assert.Same(system.gameMgr1, system.gameMgr);
        Assert.False(system.tutorialGameMgr.Node.ActiveSelf);
        Assert.Equal(4, game.System.gameMgr.pivotsMgr.Pivots.Count);
    }

    [Fact]
    public void Every_board_is_complete_and_the_tutorial_one_is_marked()
    {
        // The first frame is left out, so the links between the parts must already be in place
        // once the scene is built.
        var game = TestGame.Start(firstFrame: false);
        var system = game.System;
        foreach (var gm in new[] { system.gameMgr1, system.gameMgr2, system.tutorialGameMgr })
        {
            Assert.NotNull(gm.pivotsMgr);
            Assert.NotNull(gm.torusLine);
            Assert.NotNull(gm.discardPivot);
            Assert.NotNull(gm.levelMgr);
            Assert.Same(gm, TestGame.FingerOf(gm)?.gameMgr);
            // Compares references, so the three tutorial flags below must be true on that board
            // and false on both others.
            bool tutorial = gm == system.tutorialGameMgr;
            Assert.Equal(tutorial, gm.isTutorial);
            Assert.Equal(tutorial, gm.pivotsMgr.isTutorial);
            Assert.Equal(tutorial, gm.torusLine.isTutorial);
            Assert.Same(gm.pivotsMgr.projectedTorus, gm.torusLine.projectedTorus);
            Assert.Same(gm.torusLine, gm.discardPivot.torusLine);
            // Rings, pegs and ground points share one frame: the world's.
            foreach (var node in new[] { gm.Node, gm.pivotsMgr.Node, gm.torusLine.Node })
                Assert.Equal(Matrix4x4.Identity, node.Transform.LocalToWorld);
        }
        Assert.Single(game.Host.Scene.Roots, n => n.Tag == GameSystem.Tag);
        Assert.NotNull(game.Host.Scene.MainCamera);
        Assert.Single(game.Host.Scene.FindAll<DirectionalLight>());
    }

    [Fact]
    public void The_camera_starts_at_the_stored_placement()
    {
        var game = TestGame.Start(h =>
        {
            h.Store.SetFloat(SettingsKeys.CameraOffsetY, 40f);
            h.Store.SetFloat(SettingsKeys.CameraRotationX, 55f);
        });
        var camera = game.Host.Scene.MainCamera!;
        // Only the height was stored; the zero and the depth of -27.5 are the values used when
        // nothing is stored for them.
        Assert.Equal(new Vector3(0f, 40f, -27.5f), camera.Transform.Position);
        Assert.Equal(55f, camera.Transform.LocalEulerAngles.X, 3);
    }

    [Fact]
    public void A_new_peg_waits_inactive_until_the_row_has_sized_it()
    {
        var game = TestGame.Start().Quiet();
        // The copy of the peg template must arrive inactive and without segments, because its
        // height h has to be set before activation builds the column. With h at 3, activating it
        // yields three segments.
        var peg = game.Host.Scene.Instantiate(game.Row.pivotBase, game.Row.Node);
        Assert.False(peg.Node.ActiveSelf);
        Assert.Empty(peg.Node.GetComponentsInChildren<PegSegment>(includeInactive: true));
        Assert.True(peg.landPlace.raycastTarget);
        Assert.Same(peg.landPlace.Node, peg.listener);
        Assert.NotNull(peg.landImage);
        peg.h = 3;
        peg.Node.SetActive(true);
        Assert.Equal(3, peg.Node.GetComponentsInChildren<PegSegment>().Count);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void Every_ring_fits_one_slot_and_its_hole_clears_the_peg(float height)
    {
        var game = TestGame.Start(h => h.Store.SetFloat(SettingsKeys.CircleHeight, height)).Quiet();
        var peg = game.Pegs[0];
        var segment = peg.Node.GetComponentsInChildren<PegSegment>()[0].GetComponentInChildren<MeshRenderer>()!;
        // The cylinder mesh is one unit across, so half its world scale is the peg's radius.
        float pegRadius = 0.5f * segment.Transform.LossyScale.X;
        float segmentHeight = segment.Transform.LossyScale.Y;
        Assert.Equal(height, segmentHeight, 4);
        // Each of the 11 sizes is tried as a plain ring, as a bomb, whose value is shifted by
        // valueOffset, and as a rainbow ring set up through Init.
        for (int v = 1; v <= 11; v++)
        {
            var wild = game.Host.Scene.Instantiate(game.Queue.baseRainbowTorus, game.Queue.Node);
            wild.Init(v);
            foreach (var ring in new Torus[] { game.Ring(v), game.Ring(v + BombTorus.valueOffset), wild })
            {
                // The tube's radius is tubeRatio times the scale, so the part is twice that high:
                // a ratio of 0.1 at scale 2 gives 0.4. The splash is exempt, and inactive parts
                // are measured too.
                foreach (var r in ring.Node.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => r.shape == MeshShape.Torus && r.Node != ring.splash))
                    Assert.True(2 * r.tubeRatio * r.Transform.LossyScale.Y <= height + 1e-4f, $"A part of {ring.Node.Name} {v} is taller than a slot.");
                var inner = ring.innerTorus.GetComponentInChildren<MeshRenderer>()!;
                // The scale is the outer radius; taking off the tube's full thickness leaves the
                // hole's radius, so scale 2 with ratio 0.1 leaves 1.6.
                float hole = inner.Transform.LossyScale.X * (1 - 2 * inner.tubeRatio);
                Assert.True(hole > pegRadius, $"The hole of {ring.Node.Name} {v} ({hole}) does not clear the peg ({pegRadius}).");
            }
        }
    }

    [Fact]
    public void A_pointer_over_a_peg_hits_its_ground_target_enlarged_or_not()
    {
        var game = TestGame.Start().Quiet();
        var scene = game.Host.Scene;
        var camera = scene.MainCamera!;
        foreach (var peg in game.Pegs)
        {
            // Half a unit beside the peg, on the ground: inside every target, outside the marker's ring.
            var p = camera.WorldToScreenPoint(peg.Transform.Position + new Vector3(0f, 0f, 1.8f));
            // Projects the ground point to window pixels and casts it back through the event
            // system, as a real pointer would be.
            Assert.Same(peg.landPlace.Node, scene.EventSystem.Raycast(new Vector2(p.X, p.Y)));
        }
        // 1.4 times the target's radius of 2.3 reaches 3.2 from a back peg, not from a front one.
        var back = camera.WorldToScreenPoint(game.Pegs[0].Transform.Position + new Vector3(3f, 0f, 0f));
        // Three units out is beyond the plain radius of 2.3 but within 1.4 × 2.3 = 3.22, so only
        // an enlarged target can catch it.
        Assert.Same(game.Pegs[0].landPlace.Node, scene.EventSystem.Raycast(new Vector2(back.X, back.Y)));
        var front = camera.WorldToScreenPoint(game.Pegs[2].Transform.Position + new Vector3(-3f, 0f, 0f));
        Assert.Null(scene.EventSystem.Raycast(new Vector2(front.X, front.Y)));
    }

    /// <summary>
    /// Names the active panels in the fixed order of this list, not in the order they were opened,
    /// joined by commas; with none active the result is empty.
    /// </summary>
    private static string Shown(Pegs.UI.UIMgr ui) => string.Join(",",
        new[] { ("startMenu", ui.startMenu), ("gameMenu", ui.gameMenu), ("preFinishMenu", ui.preFinishMenu), ("finishMenu", ui.finishMenu), ("tutorialCompleteMenu", ui.tutorialCompleteMenu) }
            .Where(p => p.Item2.ActiveSelf).Select(p => p.Item1));
}
