/*
 * Plays the real game in simulated frames through UiRun and checks what the overlay shows and what
 * the preferences hold at set moments. A test usually builds a run from chosen saved values, waits
 * with UntilShown until the level is up, then acts through the game manager, a named control or
 * raw input. Nothing moves on by itself: RunTo, Frames or Until must advance the run before a
 * delayed effect can be asserted. Timing checks measure from a time noted in the test, such as the
 * moment of the win, and leave a step or so of room on either side.
 */
using System.Numerics;
using _Quillmoor._Scripts.ControllerRelated;
using _Quillmoor._Scripts.ViewRelated;
using Heartstrings.Engine;

namespace Heartstrings.Game.Tests.UI;

/// <summary>The overlay's part in a level: start, label, tutorial, hearts, the result and failure views and their buttons.</summary>
public class LevelFlowUiTests
{
    /// <summary>
    /// One step plus a microsecond: something due between two frames is seen up to a whole step
    /// late, and the extra absorbs rounding in the summed time.
    /// </summary>
    const double Frame = UiRun.Step + 1e-6;

    [Fact]
    public void Level_starts_a_tenth_of_a_second_after_it_comes_up_and_opens_drawing_a_second_later()
    {
        using var run = new UiRun();
        // Stops on the frame that reports the state, so the times read below are exact to a frame.
        // Single then also proves that no second level came up meanwhile.
        run.Until(() => run.States.Any(s => s.State == GameState.LEVELSTART), what: "LEVELSTART");
        var (level, up) = run.LevelsUp.Single();
        Assert.Equal(1, level);
        double start = run.TimeOf(GameState.LEVELSTART);
        // The lower bound forgives rounding alone, so an early start fails, while the upper one
        // allows a frame of lateness. A level up at 2.0 s must start between 2.1 s and 2.1 s plus
        // one step.
        Assert.InRange(start - up, 0.1 - 1e-6, 0.1 + Frame);
        Assert.False(run.View<UIController>().startScreenObj!.ActiveSelf);

        var input = run.Runtime.FindFirst<InputController>()!;
        var gameplay = run.View<GameplayView>();
        // Looking one step before and one step after the full second pins the opening to a narrow
        // window without depending on which frame lands exactly on it.
        run.RunTo(start + 1.0 - UiRun.Step);
        Assert.False(input.canDraw);
        Assert.False(gameplay.SceneObject.ActiveInHierarchy);

        run.RunTo(start + 1.0 + UiRun.Step);
        Assert.True(input.canDraw);
        Assert.True(gameplay.SceneObject.ActiveInHierarchy);
        Assert.Equal("LEVEL1", gameplay.levelText!.text);
        Assert.True(run.Control("Play").interactable);
        // a fresh install: the tutorial hand drags on level 1
        Assert.True(run.UI.tutorialObj!.ActiveInHierarchy);
        Assert.Equal("Level_1_tutorialAnim", run.UI.handAnimator!.CurrentState);
        // The hand rests at its first point before it drags and leaves no dots until it moves, so
        // the trail is checked only after some frames.
        run.Frames(60);
        Assert.True(run.Runtime.FindFirst<OverlayTrail>()!.VisibleDots > 0);

        // every picture the content names is one the window can draw
        foreach (var img in run.Runtime.FindAll<OverlayImage>(includeInactive: true))
            Assert.True(OverlayPictures.IsKnown(img.picture), $"unknown picture \"{img.picture}\" on {img.SceneObject.Name}");
    }

    /// <summary>
    /// In random order the scene and the label part ways: NextLevel 4 loads scene 4 while
    /// lastLevelFakeName 20 gives "LEVEL20". In the ordered rows shownNumber is not stored at all,
    /// and the label follows the scene, as with 5 and "LEVEL5".
    /// </summary>
    [Theory]
    [InlineData(false, 5, 0, 5, "LEVEL5", "Empty")]
    [InlineData(true, 4, 20, 4, "LEVEL20", "Empty")]
    [InlineData(false, 3, 0, 3, "LEVEL3", "Level_3_tutorialAnim")]
    public void Label_shows_the_level_or_the_counted_number_in_random_order(bool random, int next, int shownNumber, int scene, string label, string hand)
    {
        var saved = new Dictionary<string, int> { ["NextLevel"] = next, ["CurrentLevel"] = next };
        // The flag and the counted number are stored together and only for the random row; the
        // other rows run with both keys absent, as in ordered play.
        if (random) { saved["StartLoadingRandomLevels"] = 1; saved["lastLevelFakeName"] = shownNumber; }
        using var run = new UiRun(saved).UntilShown();
        Assert.Equal(scene, run.Runtime.Scenes.ActiveBuildIndex);
        Assert.Equal(label, run.View<GameplayView>().levelText!.text);
        // the tutorial is still due: levels past 3 show the hint without a hand animation
        Assert.True(run.UI.tutorialObj!.ActiveInHierarchy);
        Assert.Equal(hand, run.UI.handAnimator!.CurrentState);
    }

    /// <summary>
    /// Ten hearts on top of 30 must be counted as 31 to 40. Zero is the edge case: the label has to
    /// stay at "30" and not take even one step.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(0)]
    public void A_win_awards_and_saves_hearts_counts_them_up_and_shows_the_result_later(int perLevel)
    {
        using var run = new UiRun(new() { ["Score"] = 30 }).UntilShown();
        var ui = run.UI;
        // Set before WinGame, because the award is added during that call and a later change would
        // miss it.
        ui.heartPerLevel = perLevel;
        var heart = ui.heartTransform!.SceneObject;
        var view = run.View<LevelCompleteView>();

        run.Game.WinGame();
        double won = run.Now;
        // No frame runs between the win and these checks, so the award and the next level must be
        // stored by WinGame itself and not by the count-up that follows.
        Assert.Equal(30 + perLevel, BKConstant.scoreAmount);
        Assert.Equal(30 + perLevel, run.Runtime.Prefs.GetInt("Score"));
        Assert.Equal(2, run.Runtime.Prefs.GetInt("NextLevel"));
        Assert.True(run.Game.winConfetti!.ActiveInHierarchy);
        // The first step of the count is shown at once, hence 31 and not 30 straight after a win
        // of ten.
        Assert.Equal(perLevel == 0 ? "30" : "31", ui.hearCountText!.text);

        // the count steps once per delay and the pulse stops where it is on the last value
        var seen = new List<string> { ui.hearCountText.text };
        // Samples the label every frame and keeps a value only when it differs from the last one,
        // so a skipped number or a step backwards shows up in the list. It stops a step short of
        // 1.6 s, while the result view must still be hidden.
        while (run.Now < won + 1.6 - UiRun.Step)
        {
            run.Frames(1);
            if (seen[^1] != ui.hearCountText.text) seen.Add(ui.hearCountText.text);
        }
        // Range takes a start and a count: (31, 10) gives 31 to 40, and (30, 1) gives the lone
        // "30" when nothing is awarded.
        Assert.Equal(Enumerable.Range(perLevel == 0 ? 30 : 31, perLevel == 0 ? 1 : perLevel).Select(i => i.ToString()), seen);
        // KillAll returns how many tweens it ended, so zero means the pulse had already finished
        // on the heart.
        Assert.Equal(0, run.Runtime.Tweens.KillAll(heart));
        Assert.False(view.SceneObject.ActiveInHierarchy);

        run.RunTo(won + 1.6 + UiRun.Step);
        Assert.True(view.SceneObject.ActiveInHierarchy);
        Assert.True(view.frameObj!.ActiveInHierarchy);
        Assert.True(view.confetti!.ActiveInHierarchy);
        Assert.True(view.IsSpinning);
        Assert.Equal(OverlayPictures.CoupleNormal, view.frameObj.GetComponent<OverlayImage>()!.picture);

        // The spin takes 0.6 s from the view's appearance at 1.6 s. Two steps of room cover both
        // the late appearance and the late end, after which the frame must rest at full scale and
        // at its tilt of 25.
        run.RunTo(won + 2.2 + 2 * UiRun.Step);
        Assert.False(view.IsSpinning);
        Assert.Equal(Vector3.One, view.frameObj.Transform.LocalScale);
        Assert.Equal(25f, view.frameObj.GetComponent<OverlayImage>()!.ScreenAngle, 3);
        Assert.False(run.Runtime.Prefs.HasKey("TutorialComplete")); // level 1
    }

    [Fact]
    public void The_heart_counter_shows_the_saved_score_from_the_first_frame_of_a_level()
    {
        using var run = new UiRun(new() { ["Score"] = 1234567 });
        var shown = new List<string>();
        // Subscribed before the run advances, so the load cannot be missed. The label is read
        // inside the event, which catches a placeholder that the first frame would replace; build
        // index 0 is skipped because it is not a level.
        run.Runtime.Scenes.SceneLoaded += s =>
        {
            if (s.BuildIndex > 0) shown.Add(UIController.instance!.hearCountText!.text);
        };
        run.Until(() => shown.Count > 0, what: "the level");
        // Goes on sampling for 1.5 s, past the level's start at 0.1 s and the opening of drawing a
        // second later, as either could rewrite the counter.
        while (run.Now < run.LevelsUp[0].Time + 1.5)
        {
            run.Frames(1);
            shown.Add(run.UI.hearCountText!.text);
        }
        Assert.All(shown, t => Assert.Equal("1234567", t));
    }

    /// <summary>
    /// Down and up both arrive before the next frame. Code that only asked whether the key or
    /// pointer is held at frame time would see nothing, so the press must be kept until the frame
    /// handles it.
    /// </summary>
    [Theory]
    [InlineData("click")]
    [InlineData("Space")]
    public void A_click_or_key_tap_within_one_frame_presses_Play(string how)
    {
        using var run = new UiRun().UntilShown();
        var play = run.Control("Play");
        if (how == "Space")
        {
            run.Runtime.Input.KeyDown(Key.Space);
            run.Runtime.Input.KeyUp(Key.Space);
        }
        else
        {
            var (min, size) = play.ScreenRect;
            run.Runtime.Input.PointerDown(min + size / 2);
            run.Runtime.Input.PointerUp(min + size / 2);
        }
        run.Frames(1);
        Assert.False(play.SceneObject.ActiveSelf); // pressed: the button goes away
        run.Until(() => run.Game.walk, 2, "the walk");
    }

    [Fact]
    public void A_Paused_card_covers_everything_while_the_app_is_in_the_background()
    {
        using var run = new UiRun().UntilShown();
        var pause = ApplicationPause.Get(run.Runtime);
        var card = run.Runtime.FindObject("Paused Card")!;
        var overlay = (OverlayInput)run.Runtime.Input.Overlay!;
        var play = run.Control("Play");
        var (min, size) = play.ScreenRect;
        Assert.False(card.ActiveInHierarchy);
        // Shows first that Play can be hit at this point; without it, the null hit under the card
        // would prove nothing.
        Assert.Same(play, overlay.HitTest(min + size / 2));

        pause.Set(true);
        Assert.True(card.ActiveInHierarchy);
        Assert.Contains(run.Runtime.FindAll<OverlayText>(), t => t.text == "Paused" && t.IsActiveAndEnabled);
        // drawn over everything, the result cards included: nothing under it takes a press
        Assert.True(OverlayInput.IsCovered(run.Runtime, play));
        Assert.Null(overlay.HitTest(min + size / 2));
        // The last active element in component order is the one drawn on top, so it must belong to
        // the card.
        var top = run.Runtime.ComponentsInOrder.OfType<OverlayElement>().Last(e => e.IsActiveAndEnabled).SceneObject;
        // The top element may sit one or two levels below the card. With a grandparent present
        // that one is compared; for a direct child of a root card the grandparent is null and the
        // parent is taken.
        Assert.Same(card, top.Parent?.Parent ?? top.Parent);

        pause.Set(false);
        Assert.False(card.ActiveInHierarchy);
        Assert.Same(play, overlay.HitTest(min + size / 2));
    }

    [Theory]
    [InlineData(CombinationType.GAY, OverlayPictures.CoupleGay)]
    [InlineData(CombinationType.LESBIAN, OverlayPictures.CoupleLesbian)]
    public void The_result_frame_shows_the_couple_of_the_level(CombinationType kind, string picture)
    {
        using var run = new UiRun().UntilShown();
        // The kind is set before the win, since the picture is chosen for the result; the ordinary
        // couple is covered by the test of the hearts.
        run.Game.combinationType = kind;
        run.Game.WinGame();
        run.Frames(100);
        Assert.Equal(picture, run.View<LevelCompleteView>().frameObj!.GetComponent<OverlayImage>()!.picture);
    }

    /// <summary>Level 12's partner has orange hair and a blue top; the card draws him so, not in the picture's own
    /// colours. Every couple is read the same way: skin, hair, top, bottom of the walker, then of the partner.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    [InlineData(12)]
    public void The_result_card_dresses_its_couple_as_the_level_dresses_its_own(int level)
    {
        using var run = new UiRun(new() { ["NextLevel"] = level, ["CurrentLevel"] = level }).UntilShown();
        run.Game.WinGame();
        run.RunTo(run.Now + 1.7);
        var colors = run.View<LevelCompleteView>().frameObj!.GetComponent<OverlayImage>()!.pictureColors;
        // Looks a part up by its material's name, in inactive children too. First throws when a
        // figure lacks the part, so a renamed material fails here instead of comparing too few
        // colours.
        Color Part(SceneObject who, string part) =>
            who.GetComponentsInChildren<MeshRenderer>(includeInactive: true).First(r => r.material.name == part).material.color;
        var expected = new[] { run.Game.Mark!, run.Game.Katy! }
            .SelectMany(who => OverlayPictures.CoupleFigureParts.Select(part => Part(who, part))).ToList();
        Assert.Equal(expected, colors);
        // A fixed colour, so that the test does not only compare the game with itself. With four
        // parts per figure the partner starts at index 4, which makes 5 his hair.
        if (level == 12) Assert.Equal(new Color(0xe0 / 255f, 0x82 / 255f, 0x2f / 255f), colors[5], new ColorNear());
    }

    /// <summary>
    /// Compares with a tolerance on the summed difference of red, green and blue, leaving alpha
    /// out. One step of an 8-bit channel is about 0.004, so two steps in total pass and three fail.
    /// The constant hash keeps colours that count as equal from hashing apart.
    /// </summary>
    sealed class ColorNear : IEqualityComparer<Color>
    {
        public bool Equals(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) < 0.01f;
        public int GetHashCode(Color c) => 0;
    }

    /// <summary>
    /// Both a missing partner and one without any meshes must yield an empty list and not throw or
    /// return half a couple.
    /// </summary>
    [Fact]
    public void A_card_without_both_characters_keeps_the_pictures_own_colours()
    {
        using var run = new UiRun().UntilShown();
        Assert.Empty(LevelCompleteView.CoupleColors(run.Game.Mark, null));
        Assert.Empty(LevelCompleteView.CoupleColors(run.Game.Mark, new SceneObject(run.Runtime, "stranger")));
    }

    /// <summary>
    /// Winning level 2 must leave the key absent, not stored as 0, which is why HasKey is asked.
    /// The wait of 1.7 s runs just past the result view's appearance.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Tutorial_is_marked_complete_once_a_level_above_two_is_won(int level, bool stored)
    {
        using var run = new UiRun(new() { ["NextLevel"] = level, ["CurrentLevel"] = level }).UntilShown();
        run.Game.WinGame();
        run.RunTo(run.Now + 1.7);
        Assert.Equal(stored, run.Runtime.Prefs.HasKey("TutorialComplete"));
        if (stored) Assert.Equal(1, run.Runtime.Prefs.GetInt("TutorialComplete"));
    }

    [Fact]
    public void Next_loads_the_chosen_level_and_counts_its_attempt()
    {
        using var run = new UiRun().UntilShown();
        run.Game.WinGame();
        // Waits past 2.2 s, when the frame has stopped spinning, before pressing its button.
        run.RunTo(run.Now + 2.3);
        run.Press("Next");
        Assert.Equal(2, run.Runtime.Scenes.ActiveBuildIndex);
        Assert.Equal(2, BKConstant.LoadedLevel);
        Assert.Contains("next level2", run.Runtime.Log.Lines);
        // Level 2 is entered for the first time, so its count starts at 1.
        Assert.Contains("{\"levelNo\":2,\"numAttempt\":1}", run.Runtime.Prefs.GetString("levelinfo"));
        Assert.Equal(2, run.Runtime.Prefs.GetInt("CurrentLevel"));

        // the new level starts on its own and labels itself
        run.UntilShownAgain();
        Assert.Equal("LEVEL2", run.View<GameplayView>().levelText!.text);
    }

    [Fact]
    public void A_failure_shows_the_failure_view_later_and_Retry_reports_counts_and_reloads()
    {
        using var run = new UiRun().UntilShown();
        var reports = new RestartReports();
        // Installed before the failure, so that the restart asked for by Retry is recorded in this
        // list.
        run.Runtime.SetService<ILevelRestartReport>(reports);
        var view = run.View<GameOverView>();
        var oldManager = run.Game;

        run.Game.LooseGame();
        double failed = run.Now;
        // Brackets the two-second delay with one step on each side, as for the other timed views.
        run.RunTo(failed + 2.0 - UiRun.Step);
        Assert.False(view.SceneObject.ActiveInHierarchy);
        run.RunTo(failed + 2.0 + UiRun.Step);
        Assert.True(view.SceneObject.ActiveInHierarchy);
        run.Frames(30);

        run.Press("Retry");
        Assert.Equal(new[] { 1 }, reports.AtLevel);
        // The first play counted as attempt 1, and the retry raises the same record to 2.
        Assert.Contains("{\"levelNo\":1,\"numAttempt\":2}", run.Runtime.Prefs.GetString("levelinfo"));
        Assert.Equal(1, run.Runtime.Scenes.ActiveBuildIndex);
        Assert.Equal(2, run.LevelsUp.Count);
        // Retry lands on the same build index, so only a different manager object and a second
        // entry in LevelsUp prove that the scene was really loaded again.
        Assert.NotSame(oldManager, run.Game);
        run.UntilShownAgain();
        Assert.Equal(GameState.LEVELSTART, run.Game.GameState);
    }

    [Fact]
    public void Retry_reaches_the_publisher_analytics_of_the_boot_scene()
    {
        using var run = new UiRun().UntilShown();
        run.Game.LooseGame();
        run.RunTo(run.Now + 2.5);
        run.Press("Retry");
        var lines = AnalyticsLog.Get(run.Runtime).Lines;
        Assert.True(lines.Any(l => l.Contains("LevelRestart")), string.Join("\n", lines));
    }

    [Fact]
    public void Reset_on_the_overlay_also_reports_counts_and_reloads()
    {
        using var run = new UiRun().UntilShown();
        var reports = new RestartReports();
        run.Runtime.SetService<ILevelRestartReport>(reports);
        // Pressed in the middle of play with no card up; it must have the same three effects as
        // Retry.
        run.Press("Reset");
        Assert.Single(reports.AtLevel);
        Assert.Equal(2, run.LevelsUp.Count);
        Assert.Contains("{\"levelNo\":1,\"numAttempt\":2}", run.Runtime.Prefs.GetString("levelinfo"));
    }

    /// <summary>
    /// Whichever comes first decides. A win first makes both Reset and R do nothing, while a
    /// restart asked for first makes the win of the same frame count for nothing. The row's text
    /// also steers the test through the words "before" and "key".
    /// </summary>
    [Theory]
    [InlineData("the Reset button after the win")]
    [InlineData("the R key after the win")]
    [InlineData("the Reset button just before the win")]
    public void A_won_level_is_not_restarted_and_its_saved_progress_stands(string how)
    {
        using var run = new UiRun(new() { ["Score"] = 30 }).UntilShown();
        var reports = new RestartReports();
        run.Runtime.SetService<ILevelRestartReport>(reports);
        if (how.Contains("before"))
        {
            // The restart is asked for first; the win that comes in the same frame decides nothing.
            run.Control("Reset").Press();
            run.Game.WinGame();
            run.Frames(30);
            // The restart went through, and the hearts and next level are still those from before
            // the win.
            Assert.Equal(2, run.LevelsUp.Count);
            Assert.Equal(30, BKConstant.scoreAmount);
            Assert.Equal(1, run.Runtime.Prefs.GetInt("NextLevel"));
            return;
        }
        run.Game.WinGame();
        run.Frames(5);
        if (how.Contains("key"))
        {
            run.Runtime.Input.KeyDown(Key.R);
            run.Runtime.Input.KeyUp(Key.R);
            run.Frames(2);
        }
        else run.Press("Reset");
        // Leaves time for a restart that was merely delayed to show itself before the checks.
        run.Frames(120);
        Assert.Empty(reports.AtLevel);
        Assert.Single(run.LevelsUp);
        // 30 saved hearts plus the ten of a win; a lost or repeated award would give 30 or 50.
        Assert.Equal(40, BKConstant.scoreAmount);
        Assert.Equal(2, run.Runtime.Prefs.GetInt("NextLevel"));
        Assert.Contains("{\"levelNo\":1,\"numAttempt\":1}", run.Runtime.Prefs.GetString("levelinfo"));
    }

    [Fact]
    public void Haptic_toggle_flips_stores_and_shows_the_setting_and_presses_stay_off_the_scene()
    {
        using var run = new UiRun().UntilShown();
        // Listens for taps in the scene, to show that presses on the overlay button do not also
        // reach the objects behind it.
        var seen = new TapProbe();
        new SceneObject(run.Runtime, "Probe").AddComponent<TapListener>().Probe = seen;
        var icon = run.View<GameplayView>().hapticImg!;
        Assert.True(BKConstant.hapticOn);
        Assert.Equal(OverlayPictures.HapticOn, icon.picture);

        run.Press("Haptic");
        Assert.False(BKConstant.hapticOn);
        Assert.Equal(0, run.Runtime.Prefs.GetInt("hapticOn"));
        Assert.Equal(OverlayPictures.HapticOff, icon.picture);
        run.Press("Haptic");
        Assert.Equal(1, run.Runtime.Prefs.GetInt("hapticOn"));
        Assert.Equal(OverlayPictures.HapticOn, icon.picture);
        Assert.Equal(0, seen.Taps);
    }

    sealed class TapProbe { public int Taps; }

    sealed class TapListener : Component, ITapHandler
    {
        /// <summary>
        /// Stays null between AddComponent and the assignment after it, so OnTap checks before
        /// counting.
        /// </summary>
        public TapProbe? Probe;
        public void OnTap(PointerEvent e) { if (Probe != null) Probe.Taps++; }
    }
}
