/*
 * Checks input from the raw mouse state up to recorded scripts: injecting states, the fingers
 * emulated from the mouse, the script's text form, and replaying with key presses and frame times.
 * A recorder notes what each frame reads, the script goes through text or a file, and a replayer
 * feeds it to a new host, which must reach the same state. Script frames are counted from the
 * first Read, whatever frame number the caller passes. Within a frame the order matters: the next
 * frame's time and its key presses are asked for before Read moves the replayer on.
 */
using Burgmark.Engine.Input;

namespace Burgmark.Engine.Tests.Input;

public class InputScriptTests
{
    /// <summary>Reads input the way the game does: the pointer per frame, the fingers per fixed step.</summary>
    private sealed class InputProbe : Component
    {
        public int Presses { get; private set; }

        public int Releases { get; private set; }

        public float Twist { get; private set; }

        public float Pinch { get; private set; }

        public Vector2 PointerSum { get; private set; }

        public int FixedTwoFinger { get; private set; }

        /// <summary>
        /// What two runs are compared by. The floats are compared exactly, so one frame of shift or
        /// a different rounding in a replay is enough to fail.
        /// </summary>
        public (int, int, float, float, Vector2, int) State => (Presses, Releases, Twist, Pinch, PointerSum, FixedTwoFinger);

        private InputState Input => Runtime.GetService<InputState>()!;

        protected internal override void OnUpdate()
        {
            Presses += Input.PointerPressedThisFrame ? 1 : 0;
            Releases += Input.PointerReleasedThisFrame ? 1 : 0;
            // Summed in every frame, pressed or not, so that a pointer arriving a frame late
            // changes the total.
            PointerSum += Input.PointerPosition;
            if (Input.TouchCount >= 2)
            {
                var v = Input.GetTouch(0).Position - Input.GetTouch(1).Position;
                // Adds the angle of the line between the fingers, not its change, so it depends on
                // how many frames the fingers were down as well as on where they were.
                Twist += MathF.Atan2(v.Y, v.X);
            }
        }

        protected internal override void OnFixedUpdate()
        {
            if (Input.TouchCount < 2)
            {
                return;
            }

            FixedTwoFinger++;
            var a = Input.GetTouch(0);
            var b = Input.GetTouch(1);
            // Distance before the last move minus distance now, so closing fingers count as
            // positive: from 100 apart to 80 apart adds 20.
            Pinch += Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition) - Vector2.Distance(a.Position, b.Position);
        }
    }

    /// <summary>A short session: a tap, a drag, a right-button orbit and some wheel turns.</summary>
    private static void Play(HeadlessHost host)
    {
        // The raw state is kept here and injected whole each frame.
        var raw = RawInput.None(new Vector2(100, 100));
        // Storing the state makes the calls below build on each other: each "raw with" starts from
        // the last injected state, so a held button or a position stays until a later call changes
        // it.
        void Frame(RawInput next)
        {
            raw = next;
            host.Input.Inject(raw);
            host.Frame();
        }

        Frame(raw with { LeftHeld = true });
        Frame(raw with { LeftHeld = false });
        // The second press. With the tap above it makes the two presses and two releases that the
        // replay test expects; the right button adds none.
        Frame(raw with { MousePosition = new Vector2(200, 200), LeftHeld = true });
        for (var i = 0; i < 10; i++)
        {
            Frame(raw with { MousePosition = new Vector2(200 + (i * 7), 200 - (i * 3)) });
        }

        Frame(raw with { LeftHeld = false });
        Frame(new RawInput(new Vector2(640, 360), false, true, 0f));
        for (var i = 0; i < 12; i++)
        {
            Frame(raw with { MousePosition = new Vector2(640 + (i * 11), 360 + (i * 4)) });
        }

        // Lets go of the right button before the wheel turns, so that the two gestures do not
        // overlap.
        Frame(RawInput.None(new Vector2(700, 400)));
        host.RunFrames(3);
        foreach (var notch in new[] { 1f, 1f, -2f, 3f })
        {
            // The wheel is put back to 0 by hand in the next frame, because the state kept here
            // would otherwise carry the notch into later calls.
            Frame(raw with { Wheel = notch });
            Frame(raw with { Wheel = 0f });
        }

        // Gives the fingers of the last wheel turn time to lift before the state is read.
        host.RunFrames(5);
    }

    /// <summary>
    /// The host is created first so that the probe joins it. The caller owns the host and has to
    /// dispose it.
    /// </summary>
    private static (HeadlessHost Host, InputProbe Probe) NewHost()
    {
        var host = new HeadlessHost();
        var probe = new SceneObject("Probe").AddComponent<InputProbe>();
        return (host, probe);
    }

    [Fact]
    public void ReplayingARecordedScriptTwiceGivesTheSameState()
    {
        using var folder = new TempFolder();
        var file = folder.Combine("script", "session.input");
        var (recorded, probe) = NewHost();
        (int, int, float, float, Vector2, int) original;
        long frames;
        // The live host is closed before a replay host opens, so new scene objects have one
        // running host to join. The probe's state and the frame count are therefore read inside
        // this block.
        using (recorded)
        {
            recorded.Input.Recorder = new InputRecorder();
            Play(recorded);
            recorded.Input.Recorder.Save(file);
            original = probe.State;
            frames = recorded.Runtime.Time.FrameCount;
        }

        // Guards the comparison below: a session in which nothing happened would replay equally
        // well and prove nothing.
        Assert.True(original.Item1 == 2 && original.Item2 == 2, $"presses and releases {original}");
        Assert.True(original.Item6 > 0 && original.Item4 != 0f && original.Item3 != 0f, $"two-finger work {original}");

        var states = new List<(int, int, float, float, Vector2, int)>();
        for (var run = 0; run < 2; run++)
        {
            var (host, replayProbe) = NewHost();
            using (host)
            {
                var replayer = InputScript.Load(file).CreateReplayer();
                host.Input.Source = replayer;
                // The replay runs for as many frames as the recording did, since the sums in the
                // state grow with each frame.
                host.RunFrames((int)frames);
                Assert.True(replayer.Finished);
                states.Add(replayProbe.State);
            }
        }

        Assert.Equal(original, states[0]);
        Assert.Equal(states[0], states[1]);
    }

    /// <summary>
    /// A frame may run no fixed step at all, as 1/60 s frames do now and then against a 0.02 s
    /// step. The different waits move the wheel turn across that pattern, so a turn that was lost
    /// or counted twice on some frame would show up in the pinch.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void AWheelTurnReachesTheFixedStepExactlyOnceWhateverFrameItLandsOn(int wait)
    {
        var (host, probe) = NewHost();
        using (host)
        {
            host.RunFrames(wait);
            // Built from the current state so that only the wheel changes and the pointer stays
            // where it is.
            host.Input.Inject(host.Input.Current with { Wheel = -1f });
            host.RunFrames(6);

            // Turning down closes the fingers by twice the radius change.
            Assert.Equal(2 * host.Input.Emulator.PinchPerWheelNotch, probe.Pinch, 3);
            Assert.Equal(0, host.Input.TouchCount);
        }
    }

    [Fact]
    public void TextRoundTripsAndBadLinesAreSkippedAndLogged()
    {
        var script = new InputScript();
        script.Add(0, RawInput.None(new Vector2(1.5f, 2.25f)));
        script.Add(3, new RawInput(new Vector2(10, 20), true, false, 0f));
        // Frame 4 repeats the state of frame 3, so it adds no entry: four calls leave three.
        script.Add(4, new RawInput(new Vector2(10, 20), true, false, 0f));
        script.Add(7, new RawInput(new Vector2(11, 20), false, true, -1.5f));
        Assert.Equal(3, script.Entries.Count);
        var parsed = InputScript.Parse(script.ToText());
        Assert.Equal(script.Entries, parsed.Entries);

        using var host = new HeadlessHost();
        // Three lines are bad: the one that is no data at all, the one with 7 as a button flag,
        // and the one with a comma in a number. Frame 3 is accepted after the bad frame 5, so a
        // skipped line does not count when the order of frames is checked.
        var damaged = InputScript.Parse(InputScript.Header + "\n0 1 2 0 0\nnonsense\n5 1 2 7 0\n3 1 2 0 0\n1 1,5 2 0 0\n9 4 5 1 0\n");
        Assert.Equal(new long[] { 0, 3, 9 }, damaged.Entries.Select(e => e.Frame));
        Assert.Equal(3, host.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("InputScript.Parse: line")));

        // Without the header nothing is read, even though the line itself would be valid.
        Assert.Empty(InputScript.Parse("0 1 2 0 0\n").Entries);
        Assert.True(host.Log.Contains(LogLevel.Error, "first line"));
        // A missing file gives an empty script, not an exception.
        Assert.Empty(InputScript.Load(Path.Combine(host.DataFolder, "missing.input")).Entries);
    }

    [Fact]
    public void APressAndAMoveInjectedInOneFrameBothArrive()
    {
        using var host = new HeadlessHost();
        host.Input.Inject(host.Input.Pending with { LeftHeld = true });
        // Has to start from Pending, which already holds the press. Current does not change until
        // the frame runs, as the next check shows, so building on it would lose the button.
        host.Input.Inject(host.Input.Pending with { MousePosition = new Vector2(30, 40), Wheel = 1f });
        Assert.False(host.Input.Current.LeftHeld);
        host.Frame();
        Assert.True(host.Input.PointerPressedThisFrame);
        Assert.Equal(new Vector2(30, 40), host.Input.PointerPosition);
        Assert.Equal(1f, host.Input.Wheel);
        // With nothing new injected, the button stays held but the wheel falls back to 0: a notch
        // belongs to one frame.
        host.Frame();
        Assert.Equal(0f, host.Input.Wheel);
        Assert.True(host.Input.PointerHeld);
    }

    [Fact]
    public void TheReplayerHoldsStatesAndGivesTheWheelToItsFrameOnly()
    {
        var script = new InputScript();
        script.Add(0, RawInput.None(Vector2.Zero));
        script.Add(2, new RawInput(new Vector2(5, 5), true, false, 2f));
        script.Add(3, new RawInput(new Vector2(5, 5), true, false, 0f));
        var r = script.CreateReplayer();
        // Frames 100 to 105 play as script frames 0 to 5. Frame 1 has no line and repeats frame 0,
        // and frame 5 lies past the end and repeats frame 3. ToList makes the reads happen once
        // and in order.
        var read = Enumerable.Range(100, 6).Select(f => r.Read(f)).ToList();
        Assert.False(read[1].LeftHeld);
        Assert.Equal(2f, read[2].Wheel);
        Assert.True(read[3].LeftHeld && read[3].Wheel == 0f);
        Assert.True(read[5].LeftHeld && read[5].Wheel == 0f);
    }

    [Fact]
    public void KeyPressesRoundTripBesideTheMouseLinesAndBadOnesAreSkipped()
    {
        var script = new InputScript();
        script.Add(0, RawInput.None(new Vector2(4, 5)));
        script.AddKeyPress(0, ScriptKeys.Back);
        script.Add(10, new RawInput(new Vector2(6, 5), true, false, 0f));
        script.AddKeyPress(12, ScriptKeys.Pause);
        // Two presses of one key at the same frame are both kept, unlike a repeated mouse state.
        script.AddKeyPress(12, ScriptKeys.Pause);
        var text = script.ToText();
        // A key line stands before the mouse line of the same frame, because the press comes
        // before that frame is read.
        Assert.StartsWith(InputScript.Header + "\n0 key Escape\n0 4 5 0 0\n10 ", text, StringComparison.Ordinal);

        var parsed = InputScript.Parse(text);
        Assert.Equal(script.Entries, parsed.Entries);
        Assert.Equal(script.Keys, parsed.Keys);
        // The last frame comes from a key line here, later than the last mouse line at 10.
        Assert.Equal(12, parsed.LastFrame);

        using var host = new HeadlessHost();
        // Four key lines are bad: an unknown key, a name in the wrong case, a negative frame, and
        // frame 6 after frame 8 was accepted. Frame 9 is in order again and is kept.
        var damaged = InputScript.Parse(InputScript.Header + "\n0 1 2 0 0\n5 key Q\n5 key p\n-1 key P\n8 key P\n6 key Escape\n9 key Escape\n");
        Assert.Equal(new[] { new InputScriptKey(8, ScriptKeys.Pause), new InputScriptKey(9, ScriptKeys.Back) }, damaged.Keys);
        Assert.Single(damaged.Entries);
        Assert.Equal(4, host.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("frame key NAME")));
        // In code the same mistakes throw: frame 3 is earlier than the last press at 12, and
        // "Space" is not a key that scripts know.
        Assert.Throws<ArgumentException>(() => script.AddKeyPress(3, ScriptKeys.Pause));
        Assert.Throws<ArgumentException>(() => script.AddKeyPress(20, "Space"));
    }

    [Fact]
    public void AKeyPressIsDueBeforeItsFrameIsTakenOnceAndWaitsWhileNoFrameRuns()
    {
        var script = new InputScript();
        script.Add(0, RawInput.None(Vector2.Zero));
        script.AddKeyPress(2, ScriptKeys.Pause);
        script.AddKeyPress(2, ScriptKeys.Pause);
        script.AddKeyPress(3, ScriptKeys.Back);
        var r = script.CreateReplayer();

        // This plays script frame 0, so presses for frame 1 would be due now; those for frame 2
        // are not.
        r.Read(50);
        Assert.False(r.TakePress(ScriptKeys.Pause));
        // Frame 2 is next, so both P presses become due while the Escape of frame 3 has to wait.
        r.Read(51);
        Assert.False(r.TakePress(ScriptKeys.Back));

        // Before frame 2: the first P pauses; paused, no frame runs, and the next drawn frame takes the second P.
        Assert.True(r.TakePress(ScriptKeys.Pause));
        Assert.False(r.Finished);
        Assert.True(r.TakePress(ScriptKeys.Pause));
        Assert.False(r.TakePress(ScriptKeys.Pause));
        Assert.False(r.TakePress(ScriptKeys.Back));
        r.Read(52);
        Assert.True(r.TakePress(ScriptKeys.Back));
        // The mouse line ran out long ago; it is the last key press being taken that finishes the
        // replay.
        Assert.True(r.Finished);
    }

    [Fact]
    public void ARecorderWritesTheWrappedSourcesKeyPressesAtTheFrameTheyComeBefore()
    {
        var keyboard = new Keyboard();
        var recorder = new InputRecorder(keyboard);
        recorder.Read(200);
        recorder.Read(201);
        // Two frames, 0 and 1, have been read, so a press taken now is written for frame 2. The
        // refused Escape that follows must leave no line.
        keyboard.Pressed = ScriptKeys.Pause;
        Assert.True(recorder.TakePress(ScriptKeys.Pause));
        Assert.False(recorder.TakePress(ScriptKeys.Back));
        recorder.Read(202);

        Assert.Equal(new[] { new InputScriptKey(2, ScriptKeys.Pause) }, recorder.Script.Keys);
        var replayer = InputScript.Parse(recorder.Script.ToText()).CreateReplayer();
        // Other frame numbers than in the recording: the first Read is frame 0 again, so the press
        // is due after the second.
        replayer.Read(7);
        Assert.False(replayer.TakePress(ScriptKeys.Pause));
        replayer.Read(8);
        Assert.True(replayer.TakePress(ScriptKeys.Pause));
    }

    /// <summary>A keyboard whose one key is pressed once.</summary>
    private sealed class Keyboard : IInputSource, IKeyPressSource
    {
        public string? Pressed { get; set; }

        public RawInput Read(long frame) => RawInput.None(Vector2.Zero);

        public bool TakePress(string key)
        {
            // Asking for another key leaves the press in place; only the matching call uses it up.
            if (Pressed != key)
            {
                return false;
            }

            Pressed = null;
            return true;
        }
    }

    /// <summary>
    /// The times include values with no exact decimal form, such as 1/60, and a null, which must
    /// come back as null and not as 0.
    /// </summary>
    public static TheoryData<string, (long Frame, float? Time)[]> TimedScripts => new()
    {
        // what the script is, its lines' frames and times
        { "every frame timed, as a live recording", [(0, 0.016f), (1, 0.0331f), (2, 0.0167f), (3, 0.25f)] },
        { "a still stretch keeps one line per change of time", [(0, 1f / 60f), (10, 0.05f), (25, 1f / 60f)] },
        { "lines with and without times mixed", [(0, null), (4, 0.02f), (9, null)] },
        { "a zero-length first frame", [(0, 0f), (1, 1f / 60f)] },
    };

    [Theory]
    [MemberData(nameof(TimedScripts))]
    public void FrameTimesRoundTripThroughTheTextExactly(string what, (long Frame, float? Time)[] lines)
    {
        var script = new InputScript();
        foreach (var (frame, time) in lines)
        {
            // The position differs from line to line, so each line holds a state of its own.
            script.Add(frame, RawInput.None(new Vector2(frame, 2 * frame)), time);
        }

        var text = script.ToText();
        var parsed = InputScript.Parse(text);

        // One timed line is enough for the timed header, as the mixed script shows.
        Assert.True(text.StartsWith(InputScript.TimedHeader + "\n", StringComparison.Ordinal), what);
        Assert.Equal(script.Entries, parsed.Entries);
        Assert.Equal(lines.Select(l => l.Time), parsed.Entries.Select(e => e.FrameTime));
    }

    [Fact]
    public void AScriptWithoutTimesKeepsTheFirstVersionsTextAndTellsNoTimes()
    {
        var script = new InputScript();
        script.Add(0, RawInput.None(new Vector2(1, 2)));
        script.Add(5, new RawInput(new Vector2(3, 4), true, false, 0f));

        Assert.Equal(InputScript.Header + "\n0 1 2 0 0\n5 3 4 1 0\n", script.ToText());
        var replayer = InputScript.Parse(script.ToText()).CreateReplayer();
        // Runs past the last line at frame 5, so the held state has no time either. A null tells
        // the host to use its own frame length.
        for (var frame = 0; frame < 8; frame++)
        {
            Assert.Null(replayer.NextFrameTime);
            replayer.Read(100 + frame);
        }
    }

    [Fact]
    public void BadFrameTimesAreRefusedOrSkippedAndLogged()
    {
        // Zero is a valid length, as the timed scripts above show; below zero and NaN are refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => new InputScript().Add(0, RawInput.None(Vector2.Zero), -0.1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => new InputScript().Add(0, RawInput.None(Vector2.Zero), float.NaN));

        using var host = new HeadlessHost();
        // Four lines are bad: a negative time, a word, infinity, and a line with one field too
        // many. Frame 4 has no time and is accepted with null, since the time is optional under
        // this header.
        var parsed = InputScript.Parse(InputScript.TimedHeader + "\n0 1 2 0 0 0.5\n1 1 2 0 0 -1\n2 1 2 0 0 soon\n3 1 2 0 0 Infinity\n4 1 2 0 0\n5 1 2 1 0 0.25 7\n");
        Assert.Equal(new (long, float?)[] { (0, 0.5f), (4, null) }, parsed.Entries.Select(e => (e.Frame, e.FrameTime)));
        Assert.Equal(4, host.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("InputScript.Parse: line")));

        // A first-version script has no time field: a sixth number is a bad line there.
        Assert.Single(InputScript.Parse(InputScript.Header + "\n0 1 2 0 0\n1 1 2 0 0 0.5\n").Entries);
    }

    [Fact]
    public void TheReplayerGivesTheTimeOfTheFrameItPlaysNextAndHoldsTheLastPastTheEnd()
    {
        var script = new InputScript();
        script.Add(0, RawInput.None(Vector2.Zero), 0.01f);
        script.Add(2, new RawInput(new Vector2(5, 5), true, false, 0f), 0.02f);
        script.Add(3, new RawInput(new Vector2(5, 5), true, false, 0f), 0.03f);
        var r = script.CreateReplayer();
        var times = new List<float?>();
        // The time is asked for before each Read, as a host needs the length before it runs the
        // frame. Frame 1 has no line and keeps 0.01; frames 4 and 5 are past the end and keep
        // 0.03.
        for (var frame = 40; frame < 46; frame++)
        {
            times.Add(r.NextFrameTime);
            r.Read(frame);
        }

        Assert.Equal(new float?[] { 0.01f, 0.01f, 0.02f, 0.03f, 0.03f, 0.03f }, times);
    }

    [Fact]
    public void ARecordingReplayedHeadlessReachesTheSameGameMomentAtEveryFrame()
    {
        // The live run's frames are uneven, as a window's are; the recorder takes each frame's time.
        var lengths = new[] { 0.016f, 0.05f, 0.0167f, 0.2f, 0.0166f, 0.033f, 0.016f, 0.1f };
        var recorder = new InputRecorder();
        var original = new List<(long, double, double)>();
        using (var live = new HeadlessHost())
        {
            live.Input.Recorder = recorder;
            foreach (var dt in lengths)
            {
                live.Input.Inject(RawInput.None(new Vector2(dt * 1000, 0)));
                live.Runtime.Frame(dt);
                original.Add((live.Runtime.Time.FrameCount, live.Runtime.Time.UnscaledTime, live.Runtime.Time.FixedTime));
            }
        }

        // Goes through the text, so a time that lost digits on the way would shift the clocks
        // below.
        var script = InputScript.Parse(recorder.Script.ToText());
        var replayer = script.CreateReplayer();
        var replayed = new List<(long, double, double)>();
        using (var host = new HeadlessHost())
        {
            host.Input.Source = replayer;
            // The time must be asked for before the frame runs, because reading the input inside
            // it moves the replayer on to the next line.
            for (var i = 0; i < lengths.Length; i++)
            {
                // What a scripted host does: the recorded time, else its fixed step.
                host.Runtime.Frame(replayer.NextFrameTime ?? host.FrameTime);
                replayed.Add((host.Runtime.Time.FrameCount, host.Runtime.Time.UnscaledTime, host.Runtime.Time.FixedTime));
            }
        }

        // Compared without a tolerance: the same lengths added in the same order give the same
        // sums, to the bit.
        Assert.Equal(original, replayed);
    }
}
