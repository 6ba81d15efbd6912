/*
 * Runs whole levels with their overlay and checks what is heard and which buttons the keys press.
 * The sound tests go through Start, which hangs a recording sink on the run before the overlay
 * appears, then trigger wins, failures and button presses and read the sink. The keyboard tests
 * send a key down and up through Key and count the Pressed events of a control around it, or watch
 * which levels come up. Saved values passed to UiRun stand for an earlier session.
 */
using _Quillmoor._Scripts.ControllerRelated;
using _Quillmoor._Scripts.ViewRelated;
using Heartstrings.Engine;
using Heartstrings.Game.Tests.UI;

namespace Heartstrings.Game.Tests.Sound;

/// <summary>The moments of a level that make a sound, heard through a recording sink, and the switches that mute them.</summary>
public class SoundMomentTests
{
    /// <summary>
    /// The sink goes in before UntilShown, so the music and anything else heard at the level's
    /// start is recorded. The caller owns the run and must dispose it.
    /// </summary>
    static (UiRun, RecordingAudioSink) Start(Dictionary<string, int>? saved = null)
    {
        var run = new UiRun(saved);
        var sink = new RecordingAudioSink(run.Runtime);
        AudioService.Get(run.Runtime).Sink = sink;
        run.UntilShown();
        return (run, sink);
    }

    [Fact]
    public void A_win_plays_the_happy_jingle_once_and_ticks_for_every_heart_counted()
    {
        // The saved 30 makes the numbers below: the win brings the count to 40, so ten hearts are
        // counted and ten ticks are due.
        var (run, sink) = Start(new() { ["Score"] = 30 });
        using var _ = run;
        Assert.Equal(Sounds.Music, sink.Music);
        sink.Clear();
        run.Game.WinGame();
        run.Until(() => run.UI.hearCountText!.text == "40", 5, "the count to reach 40");
        // Keeps listening after the count is reached, so a surplus tick or a second jingle would
        // still be caught.
        run.Frames(30);
        Assert.Equal(1, sink.Count(Sounds.JingleHappy));
        Assert.Equal(10, sink.Count(Sounds.HeartTick));
        Assert.Equal(0, sink.Count(Sounds.JingleSad));
        // ticks follow the counter over time, not all in one frame
        var ticks = sink.Events.Where(e => e.Name == Sounds.HeartTick).Select(e => e.GameTime).ToList();
        Assert.True(ticks[^1] - ticks[0] > 0.5);
    }

    [Fact]
    public void A_failure_plays_the_sad_jingle_and_the_level_start_ticks_nothing()
    {
        var (run, sink) = Start(new() { ["Score"] = 30 });
        using var _ = run;
        Assert.Equal(0, sink.Count(Sounds.HeartTick));
        run.Game.LooseGame();
        run.Frames(5);
        // Compares the whole list, so any other effect, at the level's start or after the failure,
        // fails the test too.
        Assert.Equal([Sounds.JingleSad], sink.Played);
    }

    [Fact]
    public void Presses_click_Play_has_its_own_sound_and_the_switches_mute_effects_and_music_and_are_saved()
    {
        var (run, sink) = Start();
        using var _ = run;
        run.Press("Haptic");
        Assert.Equal([Sounds.UiClick], sink.Played);
        run.Press("Play");
        // The level's own props may be heard too as Play lets them go.
        Assert.Equal([Sounds.UiClick, Sounds.Play], sink.Played.Where(s => s is Sounds.UiClick or Sounds.Play));

        var sound = run.Runtime.FindFirst<SoundController>()!;
        run.Press("Sound");
        Assert.Equal(OverlayPictures.SoundOff, sound.soundImg!.picture);
        // The fallback is 1, so a 0 can only come from a value that was really saved.
        Assert.Equal(0, run.Runtime.Prefs.GetInt("soundOn", 1));
        sink.Clear();
        run.Press("Haptic");
        run.Game.LooseGame();
        run.Frames(3);
        Assert.Empty(sink.Played);

        run.Press("Music");
        Assert.Null(sink.Music);
        Assert.Equal(OverlayPictures.MusicOff, sound.musicImg!.picture);
        Assert.Equal(0, run.Runtime.Prefs.GetInt("musicOn", 1));
        // Effects are still switched off here, so the music coming back also shows that the two
        // switches work independently.
        run.Press("Music");
        Assert.Equal(Sounds.Music, sink.Music);
        Assert.Equal(1, run.Runtime.Prefs.GetInt("musicOn", 1));
    }

    [Fact]
    public void Saved_switches_are_off_from_the_start_of_the_next_session()
    {
        var (run, sink) = Start(new() { ["soundOn"] = 0, ["musicOn"] = 0 });
        using var _ = run;
        var sound = run.Runtime.FindFirst<SoundController>()!;
        Assert.Equal(OverlayPictures.SoundOff, sound.soundImg!.picture);
        Assert.Equal(OverlayPictures.MusicOff, sound.musicImg!.picture);
        run.Press("Haptic");
        run.Game.WinGame();
        run.Frames(60);
        // Events is checked as well as the music, after a click and a win that would both be heard
        // with the switches on.
        Assert.Empty(sink.Events);
        Assert.Null(sink.Music);
    }
}

/// <summary>Desktop keys press the overlay's buttons only when a finger could.</summary>
public class KeyboardShortcutTests
{
    /// <summary>
    /// The key stays down for one full frame and is up for another, so each call is a separate
    /// press. Because this method shares its name with the enum, the key values are written
    /// Engine.Key.
    /// </summary>
    static void Key(UiRun run, Key k)
    {
        run.Runtime.Input.KeyDown(k);
        run.Frames(1);
        run.Runtime.Input.KeyUp(k);
        run.Frames(1);
    }

    static int CountPresses(UiRun run, string control, Action act) => CountPresses(run.Control(control), act);

    /// <summary>
    /// The handler is attached only while act runs, so each count starts at zero and earlier
    /// presses do not leak into it.
    /// </summary>
    static int CountPresses(PressControl c, Action act)
    {
        int n = 0;
        Action count = () => n++;
        c.Pressed += count;
        act();
        c.Pressed -= count;
        return n;
    }

    [Fact]
    public void Space_presses_Play_and_Backspace_Undo_only_while_Play_is_shown()
    {
        using var run = new UiRun().UntilShown();
        // Both controls are fetched while they are shown, so that presses can still be counted on
        // them after they are hidden.
        var undo = run.Control("Undo");
        var play = run.Control("Play");
        Assert.True(undo.IsActiveAndEnabled && undo.interactable);
        Assert.Equal(1, CountPresses(undo, () => Key(run, Engine.Key.Backspace)));
        Assert.Equal(1, CountPresses(play, () => Key(run, Engine.Key.Space)));

        // Play pressed: the button goes, and Undo with it; the keys then press neither
        run.View<GameplayView>().HidePlayButton();
        run.Frames(1);
        Assert.False(undo.SceneObject.ActiveInHierarchy);
        Assert.Null(run.Runtime.FindFirst<KeyboardShortcuts>()!.FindPressable("Undo"));
        Assert.Equal(0, CountPresses(undo, () => Key(run, Engine.Key.Backspace)));
        Assert.Equal(0, CountPresses(play, () => Key(run, Engine.Key.Space)));
    }

    [Fact]
    public void Keys_before_the_overlay_is_up_press_nothing()
    {
        using var run = new UiRun();
        run.Until(() => run.States.Any(s => s.State == GameState.LEVELSTART), what: "LEVELSTART");
        run.Frames(2);
        // the gameplay view is not shown yet: its buttons are inactive
        var shortcuts = run.Runtime.FindFirst<KeyboardShortcuts>()!;
        Assert.Null(shortcuts.FindPressable("Play"));
        Assert.Null(shortcuts.FindPressable("Undo"));
        // R could reload the level and Space could start it. The 30 frames give either effect time
        // to show as a second level, a pending load or a new state.
        int states = run.States.Count;
        Key(run, Engine.Key.R);
        Key(run, Engine.Key.Space);
        run.Frames(30);
        Assert.Single(run.LevelsUp);
        Assert.False(run.Runtime.Scenes.IsLoadPending);
        Assert.Equal(states, run.States.Count);
    }

    [Fact]
    public void R_retries_during_play_and_after_a_failure_and_Enter_goes_on_after_a_win()
    {
        using var run = new UiRun().UntilShown();
        Key(run, Engine.Key.R);
        run.UntilShownAgain();
        Assert.Equal([1, 1], run.LevelsUp.Select(l => l.BuildIndex));

        run.Game.LooseGame();
        // Being active is not enough: the view's opacity must also have passed one half before R
        // is tried on Retry.
        run.Until(() => run.View<GameOverView>().SceneObject.ActiveInHierarchy && run.Runtime.FindFirst<GameOverView>()!.GetComponent<OpacityGroup>()!.alpha > 0.5f, 5, "the failure view");
        Assert.Equal(1, CountPresses(run, "Retry", () => Key(run, Engine.Key.R)));
        run.UntilShownAgain();
        Assert.Equal(3, run.LevelsUp.Count);

        Key(run, Engine.Key.Enter); // no result view yet: nothing
        Assert.Equal(3, run.LevelsUp.Count);
        run.Game.WinGame();
        run.Until(() => run.Runtime.FindFirst<LevelCompleteView>() != null, 5, "the result view");
        run.Frames(40);
        Key(run, Engine.Key.Enter);
        run.Frames(3);
        // The two retries kept build index 1, so index 2 shows that Enter went on to the next
        // level and did not repeat this one.
        Assert.Equal(2, run.LevelsUp[^1].BuildIndex);
    }
}
