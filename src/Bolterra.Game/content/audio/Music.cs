/*
 * Builds two looping music clips entirely from code, with no recorded audio. Music.Menu and
 * Music.Battle each create a Song, call its instrument methods bar by bar, lay melodies over them
 * with Line, and finish with Render. Each instrument turns beats into frames and adds samples to
 * one of two shared loop buffers: bass and drums go to _mix, while pads, plucks and the lead go to
 * _tonal. Render folds _tonal into _mix, adds a room effect fed by _tonal alone, and normalizes
 * the sum. Notes may be written in any order until Render, which gives the buffers back and so has
 * to come last.
 */
using Bolterra.Engine.Audio;
using static Bolterra.Content.Audio.Synth;

namespace Bolterra.Content.Audio;

/// <summary>A small arranger: instruments write notes into a looping stereo buffer by beat, so a song rendered
/// with it joins its last bar to its first without a seam.</summary>
internal sealed class Song
{
    readonly double _secondsPerBeat;
    /// <summary>
    /// Receives bass and drums directly, so they reach the clip without room effect. It also
    /// becomes the final mix in Render.
    /// </summary>
    readonly LoopBuffer _mix;
    /// <summary>
    /// Kept apart from _mix because Render sends it through Room as well as mixing it in dry.
    /// </summary>
    readonly LoopBuffer _tonal;
    /// <summary>
    /// Echo spacing in frames, three quarters of a beat, so the repeats follow the tempo: at 112
    /// bpm it is 19286 frames, about 0.4 s.
    /// </summary>
    readonly int _echo;
    /// <summary>
    /// Goes up with each noise-based hit, so repeated snares and hats do not play identical noise.
    /// The samples therefore depend on the order of the calls, but come out the same on every run.
    /// </summary>
    uint _seed = 1;

    public Song(float bpm, int bars, int beatsPerBar = 4)
    {
        Bpm = bpm;
        Bars = bars;
        BeatsPerBar = beatsPerBar;
        // Must be set before Sec is used for _echo below.
        _secondsPerBeat = 60.0 / bpm;
        // The loop length is rounded once from the whole piece. Menu has 64 beats at 112 bpm and
        // Battle 80 beats at 140 bpm; both give 1645714 frames, which lets the second song rent
        // the first one's buffers.
        int frames = (int)Math.Round(bars * beatsPerBar * _secondsPerBeat * Rate);
        _mix = LoopBuffer.Rent(frames);
        _tonal = LoopBuffer.Rent(frames);
        _echo = (int)Math.Round(Sec(0.75) * Rate);
    }

    public float Bpm { get; }
    public int Bars { get; }
    public int BeatsPerBar { get; }
    public double Seconds => (double)_mix.Frames / Rate;

    /// <summary>
    /// Each beat is converted from the start of the song, not from the previous note, so rounding
    /// errors stay within half a frame and do not add up.
    /// </summary>
    long FrameAt(double beat) => (long)Math.Round(beat * _secondsPerBeat * Rate);
    int FramesOf(double seconds) => (int)(seconds * Rate);
    double Sec(double beats) => beats * _secondsPerBeat;

    /// <summary>
    /// Lowers only the side away from the pan: 0 gives (1, 1), 0.3 gives (0.7, 1) and -0.4 gives
    /// (1, 0.6). Expects -1 to 1; beyond that one gain turns negative and flips that channel's
    /// polarity.
    /// </summary>
    static (float L, float R) Pan(float pan) => (1f - Math.Max(0f, pan), 1f + Math.Min(0f, pan));

    public void Pad(double beat, double beats, int[] notes, float velocity, float pan = 0f)
    {
        var (gl, gr) = Pan(pan);
        float hold = (float)Sec(beats);
        const float attack = 0.25f, release = 0.6f;
        long start = FrameAt(beat);
        // The release is written past the note's nominal end, so one chord's tail overlaps the
        // next chord's slow attack and the change has no gap.
        int total = FramesOf(hold + release);
        for (int k = 0; k < notes.Length; k++)
        {
            float hz = MidiHz(notes[k]);
            // Different starting phases per note keep the oscillators from all beginning in step.
            double p1 = 0.13 * k, p2 = 0.41 * k;
            // The filter holds state, so each note needs its own.
            var lp = new LowPass();
            lp.Set(1900f);
            // Each note leans a little to one side: the chord spreads across the stereo field.
            float spread = (k - (notes.Length - 1) * 0.5f) * 0.25f;
            // Three notes get offsets of -0.25, 0 and 0.25. The clamp keeps the sum inside the
            // range Pan expects.
            var (sl, sr) = Pan(Math.Clamp(pan + spread, -1f, 1f));
            for (int i = 0; i < total; i++)
            {
                float t = (float)i / Rate;
                float env = t < attack ? t / attack : 1f;
                if (t > hold) env *= MathF.Exp(-(t - hold) * 6f);
                // The two triangles sit 0.4% above and below the note, so they drift against each
                // other and beat slowly: at 440 Hz, about 3.5 times a second.
                p1 += hz * 1.004 / Rate;
                p2 += hz * 0.996 / Rate;
                float v = lp.Run(Tri(p1) + Tri(p2)) * env * velocity;
                _tonal.Add(start + i, v, gl * sl, gr * sr);
            }
        }
    }

    public void Bass(double beat, double beats, int note, float velocity)
    {
        float hz = MidiHz(note);
        // Ends the note early by a tenth of its length, at most 80 ms, to separate repeated notes.
        // A one-beat note at 112 bpm lasts 0.536 s and is held for about 0.482 s.
        float hold = (float)(Sec(beats) - Math.Min(0.08, Sec(beats) * 0.1));
        long start = FrameAt(beat);
        int total = FramesOf(hold + 0.08f);
        var lp = new LowPass();
        double phase = 0;
        for (int i = 0; i < total; i++)
        {
            float t = (float)i / Rate;
            // The cutoff falls from 1620 Hz towards 220 Hz, which gives each note a bright start
            // and a dull body.
            lp.Set(220f + 1400f * MathF.Exp(-t * 9f));
            float env = MathF.Min(1f, t * 250f) * (0.75f + 0.25f * MathF.Exp(-t * 6f));
            if (t > hold) env *= MathF.Exp(-(t - hold) * 60f);
            phase += hz / Rate;
            // Saw and sine read the same phase, so the sine always reinforces the saw's
            // fundamental.
            float v = lp.Run(0.8f * Saw(phase) + 0.6f * MathF.Sin((float)(phase * TwoPi))) * env * velocity * 0.7f;
            _mix.Add(start + i, v, 1f, 1f);
        }
    }

    public void Lead(double beat, double beats, int note, float velocity, float pan = 0.1f)
    {
        // A note of zero or less is a rest and writes nothing; Line still moves past its beats.
        if (note <= 0) return;
        var (gl, gr) = Pan(pan);
        float hz = MidiHz(note);
        float hold = (float)Sec(beats) * 0.9f;
        long start = FrameAt(beat);
        int total = FramesOf(hold + 0.18f);
        var lp = new LowPass();
        lp.Set(3200f);
        double phase = 0;
        for (int i = 0; i < total; i++)
        {
            float t = (float)i / Rate;
            // Vibrato starts after 0.15 s and its depth grows from zero to 0.4% over the next 0.25
            // s, so the pitch does not jump when it sets in.
            float vib = t > 0.15f ? 1f + 0.004f * MathF.Sin(TwoPi * 5.5f * t) * MathF.Min(1f, (t - 0.15f) * 4f) : 1f;
            phase += hz * vib / Rate;
            float env = MathF.Min(1f, t * 80f) * (0.8f + 0.2f * MathF.Exp(-t * 5f));
            if (t > hold) env *= MathF.Exp(-(t - hold) * 22f);
            // Calls the private overload, which also writes the echoes.
            Lead(start + i, lp.Run(SoftSquare(phase)) * env * velocity, gl, gr);
        }
    }

    public void Pluck(double beat, int note, float velocity, float pan)
    {
        var (gl, gr) = Pan(pan);
        float hz = MidiHz(note);
        long start = FrameAt(beat);
        int total = FramesOf(0.7f);
        for (int i = 0; i < total; i++)
        {
            float t = (float)i / Rate;
            // The pitch is constant, so the phase can come straight from t. The octave partial
            // fades faster than the fundamental, and the last factor is a 2 ms attack that
            // prevents a click.
            float v = (MathF.Sin(TwoPi * hz * t) + 0.4f * MathF.Sin(TwoPi * 2 * hz * t) * MathF.Exp(-t * 12f)) * MathF.Exp(-t * 6.5f) * MathF.Min(1f, t * 500f);
            _tonal.Add(start + i, v * velocity, gl, gr);
        }
    }

    public void Kick(double beat, float velocity)
    {
        long start = FrameAt(beat);
        int total = FramesOf(0.4f);
        double phase = 0;
        for (int i = 0; i < total; i++)
        {
            float t = (float)i / Rate;
            // The pitch drops from 165 Hz towards 45 Hz. With a moving frequency the phase has to
            // be summed step by step; multiplying the current frequency by t would give a
            // different pitch.
            phase += (45f + 120f * MathF.Exp(-t * 28f)) / Rate;
            // The last term is a burst lasting a few milliseconds that marks the beat.
            float v = MathF.Sin((float)(phase * TwoPi)) * MathF.Exp(-t * 9f) + 0.3f * MathF.Exp(-t * 400f);
            _mix.Add(start + i, v * velocity, 1f, 1f);
        }
    }

    public void Snare(double beat, float velocity)
    {
        long start = FrameAt(beat);
        int total = FramesOf(0.25f);
        var noise = new Noise(_seed++);
        var hp = new HighPass();
        hp.Set(900f);
        var lp = new LowPass();
        lp.Set(7000f);
        for (int i = 0; i < total; i++)
        {
            float t = (float)i / Rate;
            float n = lp.Run(hp.Run(noise.Next())) * MathF.Exp(-t * 18f);
            float tone = MathF.Sin(TwoPi * 185f * t) * MathF.Exp(-t * 30f);
            _mix.Add(start + i, (1.2f * n + 0.6f * tone) * velocity, 0.95f, 1f);
        }
    }

    public void Hat(double beat, float velocity, bool open = false, float pan = 0.3f)
    {
        var (gl, gr) = Pan(pan);
        long start = FrameAt(beat);
        float decay = open ? 9f : 55f;
        // The length goes with the decay: at the cut a closed hat has faded to about 1% and an
        // open one to about 4%.
        int total = FramesOf(open ? 0.35f : 0.08f);
        var noise = new Noise(_seed++);
        var hp = new HighPass();
        hp.Set(7000f);
        for (int i = 0; i < total; i++)
        {
            float t = (float)i / Rate;
            _mix.Add(start + i, hp.Run(noise.Next()) * MathF.Exp(-t * decay) * velocity, gl, gr);
        }
    }

    public void Crash(double beat, float velocity)
    {
        long start = FrameAt(beat);
        int total = FramesOf(1.6f);
        var noise = new Noise(_seed++);
        var hp = new HighPass();
        hp.Set(4500f);
        for (int i = 0; i < total; i++)
        {
            float t = (float)i / Rate;
            float v = hp.Run(noise.Next()) * MathF.Exp(-t * 2.6f) * MathF.Min(1f, t * 800f);
            _mix.Add(start + i, v * velocity, 0.8f, 1f);
        }
    }

    /// <summary>A melody line of (note, beats) pairs from <paramref name="beat"/>; a note of 0 is a rest.</summary>
    public double Line(double beat, (int Note, double Beats)[] notes, float velocity)
    {
        foreach (var (note, beats) in notes)
        {
            Lead(beat, beats, note, velocity);
            // Advances for rests too, so later notes keep their place.
            beat += beats;
        }
        // The beat just after the last note, which lets a caller chain one line onto the next.
        return beat;
    }

    // The lead's sample with its ping-pong echo, written as it is made (wrapping round the loop like everything
    // else) rather than from a buffer of the lead alone: the first repeat on the other side, the second back.
    void Lead(long frame, float value, float gainLeft, float gainRight)
    {
        _tonal.Add(frame, value, gainLeft, gainRight);
        // The gains are swapped to change sides. With the lead's default pan of 0.1 the gains are
        // 0.9 and 1, so this repeat gets 0.28 on the left and 0.252 on the right.
        _tonal.Add(frame + _echo, value, 0.28f * gainRight, 0.28f * gainLeft);
        _tonal.Add(frame + _echo * 2, value, 0.12f * gainLeft, 0.12f * gainRight);
    }

    public AudioClip Render(string name)
    {
        // Adds the dry signal; Room then adds only the wet part. Normalizing comes last because
        // both steps change the peak.
        _mix.Mix(_tonal, 1f);
        Room(_tonal, _mix, 0.22f);
        var clip = AudioClip.Pcm16(name, _mix.Normalize(0.72f), 2, Rate);
        // From here the next song of the same length may clear and reuse these buffers, so this
        // Song must not be written to or rendered again.
        LoopBuffer.Return(_mix);
        LoopBuffer.Return(_tonal);
        return clip;
    }

    /// <summary>A small room of four damped feedback delays per side. It runs over the loop twice and keeps only the
    /// second pass: that pass starts with what the end of the piece left ringing, so the loop stays seamless.</summary>
    static void Room(LoopBuffer send, LoopBuffer target, float wet)
    {
        // Lengths in frames, about 30 to 45 ms at the 48000 rate. The first four serve the left
        // and the last four the right; the lengths all differ, so the repeats do not pile up at
        // one spacing.
        int[] delays = { 1427, 1781, 1973, 2099, 1499, 1693, 1889, 2137 };
        const float feedback = 0.8f, damping = 0.35f;
        // Lines, positions and filter states are created outside the pass loop because the second
        // pass must inherit them from the first.
        var lines = delays.Select(d => new float[d]).ToArray();
        var index = new int[delays.Length];
        var low = new float[delays.Length];
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < send.Frames; i++)
            {
                float inL = send.Samples[i * 2], inR = send.Samples[i * 2 + 1];
                float outL = 0, outR = 0;
                for (int c = 0; c < delays.Length; c++)
                {
                    var line = lines[c];
                    // Reads the oldest sample before overwriting it, which makes the delay exactly
                    // the length of the line.
                    float y = line[index[c]];
                    // A low-pass inside the feedback path, so high frequencies die away sooner
                    // than low ones. Feedback below 1 makes the ringing decay.
                    low[c] += damping * (y - low[c]);
                    line[index[c]] = (c < 4 ? inL : inR) + low[c] * feedback;
                    if (++index[c] == line.Length) index[c] = 0;
                    if (c < 4) outL += y; else outR += y;
                }
                if (pass == 1)
                {
                    // The factor 0.25 averages the four lines of a side before the wet level
                    // applies.
                    target.Samples[i * 2] += outL * wet * 0.25f;
                    target.Samples[i * 2 + 1] += outR * wet * 0.25f;
                }
            }
        }
    }
}

/// <summary>The two music loops, composed for the game.</summary>
internal static class Music
{
    /// <summary>Menu: C minor, 112 bpm, 16 bars (34 s) in four sections — an intro of pads and arpeggios, a verse
    /// with the theme, a chorus with full drums, a quiet bridge that turns back to the start.</summary>
    public static AudioClip Menu()
    {
        // 64 beats, split into four sections of four bars. The chord and bass tables hold one
        // entry per bar of a section.
        var song = new Song(112, 16);
        int[][] verse = { new[] { 60, 63, 67 }, new[] { 60, 63, 68 }, new[] { 58, 63, 67 }, new[] { 58, 62, 65 } };
        int[] verseBass = { 36, 32, 39, 34 };
        int[][] chorus = { new[] { 60, 63, 68 }, new[] { 58, 62, 65 }, new[] { 58, 62, 67 }, new[] { 60, 63, 67 } };
        int[] chorusBass = { 32, 34, 31, 36 };
        int[][] bridge = { new[] { 60, 65, 68 }, new[] { 60, 63, 68 }, new[] { 58, 62, 65 }, new[] { 59, 62, 65, 67 } };
        int[] bridgeBass = { 41, 32, 34, 31 };

        for (int bar = 0; bar < 16; bar++)
        {
            int section = bar / 4, inSection = bar % 4;
            double b0 = bar * 4;
            var chord = section switch { 2 => chorus[inSection], 3 => bridge[inSection], _ => verse[inSection] };
            int bass = section switch { 2 => chorusBass[inSection], 3 => bridgeBass[inSection], _ => verseBass[inSection] };
            song.Pad(b0, 4, chord, section == 2 ? 0.16f : 0.13f);

            // The intro holds one note per bar, the bridge two, and the other sections play
            // quarter notes with the fourth an octave up.
            if (section == 0) song.Bass(b0, 4, bass, 0.3f);
            else if (section == 3) { song.Bass(b0, 2, bass, 0.3f); song.Bass(b0 + 2, 2, bass, 0.26f); }
            else for (int q = 0; q < 4; q++) song.Bass(b0 + q, 1, q == 3 ? bass + 12 : bass, 0.32f);

            // e / 3 % 2 lifts the second group of three notes by an octave: the chord 60, 63, 67
            // plays as 60, 63, 67, 72, 75, 79, 60, 63.
            if (section <= 1)
                for (int e = 0; e < 8; e++)
                    song.Pluck(b0 + e * 0.5, chord[e % chord.Length] + 12 * (e / 3 % 2 + 0), 0.12f, e % 2 == 0 ? -0.4f : 0.4f);

            // Drums build across the sections and thin out in the bridge.
            for (int e = 0; e < 8; e++)
            {
                // Leaves the loop at once in the first two bars, so hats enter in the third.
                if (section == 0 && inSection < 2) break;
                song.Hat(b0 + e * 0.5, e % 2 == 0 ? 0.1f : 0.06f);
            }
            if (section == 1) { song.Kick(b0, 0.6f); song.Kick(b0 + 2, 0.55f); song.Snare(b0 + 3, 0.35f); }
            if (section == 2)
            {
                song.Kick(b0, 0.7f); song.Kick(b0 + 1.5, 0.5f); song.Kick(b0 + 2, 0.65f);
                song.Snare(b0 + 1, 0.45f); song.Snare(b0 + 3, 0.45f);
                if (inSection == 0) song.Crash(b0, 0.25f);
            }
            if (section == 3)
            {
                song.Kick(b0, 0.5f);
                // A roll in the last bar that grows from 0.12 to 0.40 and leads back to the start
                // of the loop.
                if (inSection == 3) for (int e = 0; e < 8; e++) song.Snare(b0 + e * 0.5, 0.12f + 0.04f * e);
            }
        }

        // Starts at beat 16, the first bar of the verse. Each row adds up to four beats, so rows
        // match bars; the start beats here are fixed numbers and do not follow a change in an
        // earlier line's length.
        song.Line(16, new (int, double)[]
        {
            (67, 1.5), (63, 0.5), (72, 1), (70, 1),
            (68, 2), (67, 1), (65, 1),
            (67, 1.5), (70, 0.5), (75, 1), (74, 1),
            (74, 2), (72, 1), (70, 1),
        }, 0.24f);
        song.Line(32, new (int, double)[]
        {
            (72, 1), (75, 1), (80, 1.5), (79, 0.5),
            (77, 1), (74, 1), (70, 1), (74, 1),
            (74, 1.5), (75, 0.5), (74, 1), (70, 1),
            (72, 3), (0, 1),
        }, 0.26f);
        song.Line(48, new (int, double)[]
        {
            (68, 2), (72, 2),
            (75, 3), (72, 1),
            (74, 2), (70, 2),
            (71, 2), (74, 1), (0, 1),
        }, 0.2f);
        return song.Render("MusicMenu");
    }

    /// <summary>Battle: E minor, 140 bpm, 20 bars (34 s) — a drum-and-bass intro, an eight-bar verse riff, a
    /// chorus with the high theme, and a half-time bridge whose fill drops back into the intro.</summary>
    public static AudioClip Battle()
    {
        var song = new Song(140, 20);
        int[][] verse = { new[] { 64, 67, 71 }, new[] { 64, 67, 72 }, new[] { 66, 69, 74 }, new[] { 63, 66, 71 } };
        int[] verseBass = { 40, 36, 38, 35 };
        int[][] chorus = { new[] { 64, 67, 71 }, new[] { 66, 69, 74 }, new[] { 64, 67, 72 }, new[] { 63, 66, 71 } };
        int[] chorusBass = { 40, 38, 36, 35 };
        int[][] bridge = { new[] { 64, 69, 72 }, new[] { 64, 67, 72 }, new[] { 66, 69, 74 }, new[] { 66, 69, 74 } };
        int[] bridgeBass = { 33, 36, 38, 38 };
        // Semitones above the bar's bass note, one per eighth: a bass of 40 plays 40, 40, 52, 40,
        // 40, 52, 50, 52.
        int[] riff = { 0, 0, 12, 0, 0, 12, 10, 12 };

        for (int bar = 0; bar < 20; bar++)
        {
            int section = bar < 4 ? 0 : bar < 12 ? 1 : bar < 16 ? 2 : 3;
            // Counts from the section's first bar and wraps every four, so the eight-bar verse
            // runs its progression twice: bar 9 gives (9 - 4) % 4 = 1.
            int inSection = (bar - (section == 0 ? 0 : section == 1 ? 4 : section == 2 ? 12 : 16)) % 4;
            double b0 = bar * 4;
            var chord = section switch { 2 => chorus[inSection], 3 => bridge[inSection], _ => verse[inSection] };
            // The intro stays on note 40 instead of following the chords.
            int bass = section switch { 0 => 40, 2 => chorusBass[inSection], 3 => bridgeBass[inSection], _ => verseBass[inSection] };

            if (section != 3) for (int e = 0; e < 8; e++) song.Bass(b0 + e * 0.5, 0.5, bass + riff[e], 0.34f);
            else { song.Bass(b0, 1.5, bass, 0.34f); song.Bass(b0 + 1.5, 0.5, bass + 12, 0.3f); song.Bass(b0 + 2, 2, bass, 0.32f); }
            if (section >= 1) song.Pad(b0, 4, chord, section == 2 ? 0.15f : 0.1f);

            if (section == 3)
            {
                song.Kick(b0, 0.75f); song.Kick(b0 + 2.5, 0.5f); song.Snare(b0 + 2, 0.5f);
                for (int e = 0; e < 4; e++) song.Hat(b0 + e, 0.09f, open: e == 3);
                // Eight sixteenth-note hits over the last two beats, rising from 0.15 to 0.50.
                if (inSection == 3) for (int s = 0; s < 8; s++) song.Snare(b0 + 2 + s * 0.25, 0.15f + 0.05f * s);
            }
            else
            {
                for (int q = 0; q < 4; q++) song.Kick(b0 + q, 0.75f);
                song.Snare(b0 + 1, 0.5f); song.Snare(b0 + 3, 0.5f);
                // The hat between the beats is the loud one, and the last of these in the bar
                // rings open.
                for (int s = 0; s < 16; s++) song.Hat(b0 + s * 0.25, s % 4 == 2 ? 0.1f : 0.05f, open: s == 14, pan: 0.35f);
                if (bar == 12 || bar == 4) song.Crash(b0, 0.3f);
            }
        }

        (int, double)[] riffA =
        {
            (64, 0.5), (67, 0.5), (71, 1), (69, 0.5), (67, 0.5), (66, 1),
            (64, 0.5), (67, 0.5), (72, 1), (71, 0.5), (69, 0.5), (67, 1),
            (66, 0.5), (69, 0.5), (74, 1), (72, 0.5), (71, 0.5), (69, 1),
        };
        // Each line starts where the previous one ended: 16, 28, 32, 44, 48, then 64, and the last
        // ends on beat 80, the loop's end. Changing a duration shifts everything after it against
        // the drums and chords.
        double beat = song.Line(16, riffA, 0.22f);
        beat = song.Line(beat, new (int, double)[] { (71, 1.5), (70, 0.5), (71, 1), (66, 1) }, 0.22f);
        beat = song.Line(beat, riffA, 0.24f);
        beat = song.Line(beat, new (int, double)[] { (71, 1), (75, 1), (78, 2) }, 0.24f);
        beat = song.Line(beat, new (int, double)[]
        {
            (76, 2), (74, 1), (71, 1),
            (74, 1.5), (72, 0.5), (71, 1), (69, 1),
            (72, 2), (71, 1), (67, 1),
            (71, 1), (70, 1), (71, 1), (75, 1),
        }, 0.27f);
        song.Line(beat, new (int, double)[]
        {
            (69, 2), (72, 2),
            (76, 3), (74, 1),
            (74, 2), (78, 2),
            (79, 2), (0, 2),
        }, 0.2f);
        return song.Render("MusicBattle");
    }
}
