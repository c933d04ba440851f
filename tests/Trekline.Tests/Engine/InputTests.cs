/*
 * Checks how raw input events become per-frame state, along with the gesture synthesizer, the
 * seeded random source and the input journal. Events such as TouchDown and SetKey may arrive at
 * any moment between frames; BeginFrame turns them into what the queries report until the next
 * BeginFrame. The tests therefore send events first, begin a frame and only then read. Synthesized
 * gestures take the same path, since GestureSynthesizer.Step feeds an InputState before its frame
 * begins.
 */
using System.Numerics;
using Trekline.Engine;

namespace Trekline.Tests.Engine;

public class InputTests
{
    [Fact]
    public void A_finger_goes_through_began_moved_stationary_and_ended()
    {
        var input = new InputState();
        var phases = new List<TouchPhase>();
        // Begins a frame and records the phase of each touch in it. The fifth call in this test
        // adds nothing, because an ended touch is gone one frame later.
        void Frame() { input.BeginFrame(); for (int i = 0; i < input.TouchCount; i++) phases.Add(input.GetTouch(i).Phase); }

        input.TouchDown(3, new Vector2(10, 10)); Frame();
        input.TouchMove(3, new Vector2(20, 10)); Frame();
        Frame();
        input.TouchUp(3); Frame();
        Frame();

        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended }, phases);
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_still_shows_began_then_ended()
    {
        var input = new InputState();
        // Both events arrive before the first frame. The release has to wait for the second one,
        // or code that polls once per frame would miss the touch altogether.
        input.TouchDown(0, new Vector2(5, 5));
        input.TouchUp(0);
        input.BeginFrame();
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        input.BeginFrame();
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
    }

    [Fact]
    public void Keys_report_held_down_and_up_per_frame_by_any_case()
    {
        var input = new InputState();
        // Set in lower case and read in both cases, so names must match regardless of case.
        input.SetKey("c", true);
        input.BeginFrame();
        Assert.True(input.GetKey("C") && input.GetKeyDown("c"));
        input.BeginFrame();
        Assert.True(input.GetKey("c") && !input.GetKeyDown("c"));
        input.SetKey("c", false);
        input.BeginFrame();
        Assert.True(!input.GetKey("c") && input.GetKeyUp("c"));
    }

    [Theory]
    [InlineData(Gesture.SwipeUp, 0f, 1f)]
    [InlineData(Gesture.SwipeDown, 0f, -1f)]
    [InlineData(Gesture.SwipeLeft, -1f, 0f)]
    [InlineData(Gesture.SwipeRight, 1f, 0f)]
    public void A_synthesized_swipe_travels_its_length_over_consecutive_frames(Gesture gesture, float dx, float dy)
    {
        // Positive Y is up here: SwipeUp has dy = 1 and ends above its start. The finger starts at
        // the centre of the screen, 800 / 2 = 400 and 600 / 2 = 300.
        var input = new InputState();
        var screen = new Screen { Width = 800, Height = 600 };
        var gestures = new GestureSynthesizer();
        gestures.Enqueue(gesture);
        var touches = new List<Touch>();
        // Eight frames are more than the swipe needs, so frames without a touch are skipped and
        // the gesture must be finished at the end. Step comes before BeginFrame so that its event
        // shows in the same frame.
        for (int i = 0; i < 8; i++)
        {
            gestures.Step(input, screen);
            input.BeginFrame();
            if (input.TouchCount > 0) touches.Add(input.GetTouch(0));
        }
        Assert.Equal(TouchPhase.Began, touches[0].Phase);
        Assert.Equal(new Vector2(400, 300), touches[0].Position);
        Assert.Equal(TouchPhase.Ended, touches[^1].Phase);
        Assert.All(touches.Skip(1).SkipLast(1), t => Assert.Equal(TouchPhase.Moved, t.Phase));
        Assert.Equal(new Vector2(400 + dx * gestures.SwipeLength, 300 + dy * gestures.SwipeLength), touches[^1].Position);
        Assert.False(gestures.IsBusy);
    }

    [Fact]
    public void A_synthesized_tap_lifts_where_it_went_down()
    {
        var input = new InputState();
        var gestures = new GestureSynthesizer();
        gestures.Enqueue(Gesture.Tap);
        var phases = new List<(TouchPhase, Vector2)>();
        for (int i = 0; i < 4; i++)
        {
            gestures.Step(input, new Screen());
            input.BeginFrame();
            if (input.TouchCount > 0) phases.Add((input.GetTouch(0).Phase, input.GetTouch(0).Position));
        }
        // Just two frames carry a touch, with no moved or stationary phase between them.
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Ended }, phases.Select(p => p.Item1));
        Assert.Equal(phases[0].Item2, phases[1].Item2);
    }

    [Fact]
    public void The_seeded_source_repeats_and_keeps_to_its_ranges()
    {
        var a = new SeededRandom(42);
        var b = new SeededRandom(42);
        for (int i = 0; i < 1000; i++)
        {
            float v = a.Value();
            Assert.Equal(v, b.Value());
            Assert.InRange(v, 0f, 1f);
            int n = a.Range(3, 7);
            // The result is dropped, but the call keeps b in step with a; without it the next
            // Value would differ.
            b.Range(3, 7);
            // The upper bound of the integer range is exclusive, so Range(3, 7) gives 3 to 6. An
            // empty range, as in Range(5, 5) below, gives its lower bound.
            Assert.InRange(n, 3, 6);
        }
        Assert.Equal(5, a.Range(5, 5));
        Assert.NotEqual(new SeededRandom(1).Value(), new SeededRandom(2).Value());
    }

    [Fact]
    public void A_key_tapped_between_two_frames_is_down_for_one_frame_and_counted_and_a_held_key_is_not_pressed_again()
    {
        var input = new InputState();
        // Press and release both come before the frame. The first frame shows the key down, and
        // the release is held back to the second.
        input.SetKey("w", true);
        input.SetKey("w", false);
        input.BeginFrame();
        Assert.Equal((true, true, false), (input.GetKeyDown("w"), input.GetKey("w"), input.GetKeyUp("w")));
        Assert.Equal("w", input.PressedKey);
        input.BeginFrame();
        Assert.Equal((false, false, true), (input.GetKeyDown("w"), input.GetKey("w"), input.GetKeyUp("w")));
        // PressedKey covers the current frame alone, whereas LastPressedKey keeps its value until
        // another press.
        Assert.Null(input.PressedKey);
        Assert.Equal("w", input.LastPressedKey);

        input.SetKey("w", true);
        input.SetKey("w", true); // a repeat of the held state is no new press
        input.BeginFrame();
        input.BeginFrame();
        Assert.Equal((false, true), (input.GetKeyDown("w"), input.GetKey("w")));
        // One press from the tap and one from the hold; the repeated SetKey adds none.
        Assert.Equal(2, input.GetKeyPresses("w"));

        input.ReleaseAll();
        input.BeginFrame();
        Assert.True(input.GetKeyUp("w"));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(InputJournal.BlockSize, InputJournal.BlockSize)]
    [InlineData(100, InputJournal.BlockSize * 3 + 7)]
    public void The_journal_keeps_every_event_in_order_across_its_blocks(int capacity, int events)
    {
        // The rows cover a journal with no initial capacity, one block filled exactly, and three
        // full blocks with 7 events in a fourth. Step and X are derived from the index, so a lost,
        // repeated or swapped event shows at once.
        var journal = new InputJournal(capacity);
        for (int i = 0; i < events; i++) journal.Add(new InputEvent(i, InputEventKind.Key, "k", X: i * 0.5f));

        Assert.Equal(events, journal.Events.Count);
        int n = 0;
        foreach (InputEvent e in journal.Events)
        {
            Assert.Equal(n, e.Step);
            Assert.Equal(n * 0.5f, e.X);
            n++;
        }
        // Catches an enumerator that stops early, which the checks inside the loop would not
        // notice.
        Assert.Equal(events, n);
        Assert.Equal(events - 1, journal.Events[events - 1].Step);
        Assert.Throws<ArgumentOutOfRangeException>(() => journal.Events[events]);
    }
}
