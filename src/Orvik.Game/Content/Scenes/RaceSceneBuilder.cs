/*
 * Assembles the race scene from the bottom up: surroundings, track and camera first, then one main
 * object that carries input, race control, result text and leaderboard. The HUD widgets are made
 * before the components that write to them, since each component receives its references while it
 * is added. GameController in turn has to exist before the light panel and the result buttons,
 * which call into it. Translation of the canvas comes after the last widget.
 */
using System.Numerics;
using Orvik.Game.Content.Levels;
using Orvik.Game.Controls;
using Orvik.Game.Races;
using Orvik.Game.Scenes;
using Orvik.Game.UI;
using Orvik.Platform.Audio;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Content.Scenes;

/// <summary>The race scene: the circuit, the grid of six, the chase camera, the race HUD and the result screen.</summary>
public static class RaceSceneBuilder
{
    public const string SceneName = "RaceTrack";

    public const int Laps = 3;

    public static SceneDefinition Definition() => new((int)OrvikScene.RACE_TRACK, SceneName, Build);

    public static void Build()
    {
        CityLevelBuilder.Environment();

        var track = RaceTrackBuilder.Build();

        var camera = CityLevelBuilder.CarCamera(new Vector3(-60f, 3f, -7f));

        var main = new SceneObject("RaceMain") { Tag = Constants.MAIN_TAG };
        var input = main.AddComponent<InputManager3>();
        var keys = main.AddComponent<DesktopDrivingKeys>(k => k.inputManager = input);

        var canvas = UIFactory.CreateCanvas("RaceSceneHUD", 10).Transform;
        // GameUI is a child of CommonUI, so hiding CommonUI hides both. The countdown and the
        // finish panel hang on the canvas itself and stay independent of that.
        var common = HudKit.Group(canvas, "CommonUI");
        var game = HudKit.Group(common.Transform, "GameUI");
        var box = HudKit.PanelAt(game.Transform, "RaceBox", HudKit.TopLeft, new Vector2(200, -90), new Vector2(360, 140));
        // The empty labels are filled at run time: position, laps and gap by Leaderboard, timer
        // and speed by GameController.
        var position = HudKit.LabelAt(box.Transform, "Position", "", 34, HudKit.TopLeft, new Vector2(20, -22), new Vector2(150, 46), bold: true);
        var laps = HudKit.LabelAt(box.Transform, "Laps", "", 22, HudKit.TopLeft, new Vector2(180, -25), new Vector2(160, 40));
        var timer = HudKit.LabelAt(box.Transform, "RaceTimer", "", 24, HudKit.TopLeft, new Vector2(20, -82), new Vector2(150, 40));
        var gap = HudKit.LabelAt(box.Transform, "Gap", "", 22, HudKit.TopLeft, new Vector2(180, -82), new Vector2(160, 40), bold: true);
        var speed = HudKit.LabelAt(game.Transform, "Speed", "", 30, HudKit.Bottom, new Vector2(0, 60), new Vector2(260, 50), bold: true);
        var wrongWay = HudKit.LabelAt(game.Transform, "WrongWay", "WRONG WAY", 56, HudKit.Center, new Vector2(0, 90), new Vector2(600, 80),
            bold: true, color: HudKit.Loss);
        var countDown = HudKit.LabelAt(canvas, "CountDown", "", 110, HudKit.Center, new Vector2(0, 100), new Vector2(400, 160), bold: true, color: HudKit.Accent);

        var finished = HudKit.PanelAt(canvas, "FinishedUI", HudKit.Center, Vector2.Zero, new Vector2(560, 320));
        // The winning and losing texts occupy the same spot, so only one of them should be active
        // at a time; GameController gets both objects.
        var win = HudKit.LabelAt(finished.Transform, "WinUI", "You won!", 44, HudKit.Top, new Vector2(0, -60), new Vector2(520, 60), bold: true, color: HudKit.Accent);
        var lose = HudKit.LabelAt(finished.Transform, "LooseUI", "Better luck next time", 36, HudKit.Top, new Vector2(0, -60), new Vector2(520, 60), bold: true);
        var controller = main.AddComponent<GameController>(g =>
        {
            g.spawnPointContainer = track.Grid;
            g.waypoints = track.Route;
            g.cameraController = camera;
            g.inputManager = input;
            g.speedText = speed;
            g.finishPlane = track.FinishLine;
            g.laps = Laps;
            g.countDownText = countDown;
            g.raceTimerText = timer;
            g.commonUI = common.SceneObject;
            g.gameUI = game.SceneObject;
            g.finishedUI = finished.SceneObject;
            g.winUI = win.SceneObject;
            g.looseUI = lose.SceneObject;
        });
        // Needs the finished controller, because the panel component is added to the controller's
        // object and keeps a reference to it.
        RaceLightPanel.Build(game.Transform, controller, keys);
        var result = HudKit.LabelAt(finished.Transform, "Result", "", 24, HudKit.Top, new Vector2(0, -130), new Vector2(520, 40));
        main.AddComponent<RaceResultText>(r =>
        {
            r.game = controller;
            r.text = result;
        });
        // The two buttons are 240 wide and centred 140 to either side, which leaves a gap of 40
        // between them.
        HudKit.BigButton(finished.Transform, "Restart", "Race again", HudKit.Bottom, new Vector2(-140, 60), new Vector2(240, 64), controller.OnRestartButtonClick, primary: true);
        HudKit.BigButton(finished.Transform, "Menu", "Menu", HudKit.Bottom, new Vector2(140, 60), new Vector2(240, 64), controller.OnGarageButtonClick);
        main.AddComponent<Leaderboard>(l =>
        {
            l.positionText = position;
            l.lapsText = laps;
            l.gapTimeText = gap;
            l.wrongWayIndicator = wrongWay.SceneObject;
            // The format is looked up once, while the scene is built, with the component's own
            // default as the fallback text.
            l.lapsFormat = Orvik.Locale.LangManager.Text("race_laps_format", l.lapsFormat);
        });
        Lang.GameTexts.Apply(canvas);
        // The panel starts hidden; it is the object GameController holds as finishedUI.
        finished.SceneObject.SetActive(false);
    }
}
