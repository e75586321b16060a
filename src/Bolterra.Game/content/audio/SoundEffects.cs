/*
 * Synthesizes the game's one-shot sounds as mono clips. Each public method allocates a buffer,
 * fills it sample by sample from oscillators, filtered noise and exponential decays, and passes it
 * to Finish, which fades the ends, sets the peak and wraps it in a clip. The methods share no
 * state and seed their own noise with a constant, so calling one again produces the same samples.
 * Levels inside a method matter only relative to each other, because Finish rescales the sum.
 */
using Bolterra.Engine.Audio;
using static Bolterra.Content.Audio.Synth;

namespace Bolterra.Content.Audio;

/// <summary>The game's sound effects, made from oscillators, noise and envelopes.</summary>
internal static class SoundEffects
{
    static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>
    /// Works on the array in place. The fades come before normalizing because they can lower the
    /// loudest sample, for instance in a sound that starts at full level; in this order the
    /// finished clip still reaches the requested peak.
    /// </summary>
    static AudioClip Finish(string name, float[] s, float peak = 0.9f)
    {
        Edges(s);
        Normalize(s, peak);
        return new AudioClip(name, s, 1, Rate);
    }

    /// <summary>Blaster: a clean laser, a bright tone sweeping down.</summary>
    public static AudioClip ShotBlaster()
    {
        var s = Buffer(0.22f);
        double phase = 0;
        var noise = new Noise(11);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            // Falls from 2000 Hz towards 300 Hz. Since the frequency changes with every sample,
            // the phase is accumulated rather than computed from t.
            float hz = 300f + 1700f * MathF.Exp(-t * 22f);
            phase += hz / Rate;
            float env = MathF.Exp(-t * 14f);
            // The noise carries both decays, so it colours only the attack and leaves a clean
            // tone.
            s[i] = (0.8f * SoftSquare(phase) + 0.15f * noise.Next() * MathF.Exp(-t * 60f)) * env;
        }
        return Finish("ShotBlaster", s, 0.8f);
    }

    /// <summary>Pulsar: a wobbling plasma pulse, frequency-modulated.</summary>
    public static AudioClip ShotPulsar()
    {
        var s = Buffer(0.28f);
        double phase = 0, mod = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float hz = 520f + 380f * MathF.Exp(-t * 9f);
            mod += 38.0 / Rate;
            // A 38 Hz sine swings the pitch by up to 140 Hz either way, which makes the wobble.
            phase += (hz + 140f * MathF.Sin((float)(mod * TwoPi))) / Rate;
            float env = MathF.Min(1f, t * 300f) * MathF.Exp(-t * 11f);
            // The modulator runs at twice the carrier's own phase, so their ratio holds while the
            // pitch moves. Its depth decays from 2.2, taking the tone from bright to nearly a pure
            // sine.
            float carrier = MathF.Sin((float)(phase * TwoPi) + 2.2f * MathF.Exp(-t * 8f) * MathF.Sin((float)(phase * 2 * TwoPi)));
            s[i] = carrier * env;
        }
        return Finish("ShotPulsar", s, 0.8f);
    }

    /// <summary>Scattergun: a shotgun blast, a thump under a wide burst of filtered noise.</summary>
    public static AudioClip ShotScattergun()
    {
        var s = Buffer(0.45f);
        var noise = new Noise(23);
        var lp = new LowPass();
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            // The cutoff closes from 6300 Hz towards 300 Hz, so the burst darkens as it fades.
            lp.Set(6000f * MathF.Exp(-t * 9f) + 300f);
            float burst = lp.Run(noise.Next()) * MathF.Exp(-t * 10f);
            phase += (45f + 110f * MathF.Exp(-t * 30f)) / Rate;
            float thump = MathF.Sin((float)(phase * TwoPi)) * MathF.Exp(-t * 12f);
            s[i] = 1.3f * burst + 0.9f * thump;
        }
        return Finish("ShotScattergun", s);
    }

    /// <summary>Inferno: a roaring fire-spread, a deep boom with a crack on top and a long rumbling tail.</summary>
    public static AudioClip ShotInferno()
    {
        var s = Buffer(0.8f);
        var noise = new Noise(37);
        var lp = new LowPass();
        var hp = new HighPass();
        lp.Set(900f);
        hp.Set(2500f);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            phase += (32f + 80f * MathF.Exp(-t * 14f)) / Rate;
            float boom = MathF.Sin((float)(phase * TwoPi)) * MathF.Exp(-t * 5f);
            // One draw feeds both filters, so rumble and crack are the low and high parts of the
            // same noise.
            float n = noise.Next();
            float rumble = lp.Run(n) * MathF.Exp(-t * 4f);
            float crack = hp.Run(n) * MathF.Exp(-t * 45f);
            s[i] = boom + 1.6f * rumble + 0.7f * crack;
        }
        return Finish("ShotInferno", s);
    }

    /// <summary>Repeater: a short, hard bolt made for bursts.</summary>
    public static AudioClip ShotRepeater()
    {
        var s = Buffer(0.12f);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            phase += (180f + 620f * MathF.Exp(-t * 40f)) / Rate;
            float p = (float)(phase - Math.Floor(phase));
            // A pulse that is high for 35% of each cycle, which sounds thinner and harder than an
            // even square. The saw below runs at 2.01 times the phase, slightly off the octave, so
            // the two do not lock together.
            float sq = p < 0.35f ? 1f : -1f;
            s[i] = sq * MathF.Exp(-t * 30f) * 0.7f + Saw(phase * 2.01) * 0.3f * MathF.Exp(-t * 50f);
        }
        var lp = new LowPass();
        lp.Set(5000f);
        // Filters the finished mix in a second pass, softening the hard edges of pulse and saw
        // together.
        for (int i = 0; i < s.Length; i++) s[i] = lp.Run(s[i]);
        return Finish("ShotRepeater", s, 0.75f);
    }

    /// <summary>Railgun: a railgun, a rising charge released as a ringing electric crack.</summary>
    public static AudioClip ShotRailgun()
    {
        var s = Buffer(0.5f);
        var noise = new Noise(41);
        var hp = new HighPass();
        hp.Set(1800f);
        double phase = 0, ring = 0;
        const float charge = 0.07f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            if (t < charge)
            {
                // The pitch climbs with the square of the progress and the level climbs linearly:
                // halfway through the charge it is at 750 Hz and half its final level.
                phase += (200f + 2200f * (t / charge) * (t / charge)) / Rate;
                s[i] = 0.35f * Saw(phase) * (t / charge);
            }
            else
            {
                // Time since the release, so the decays below start at full strength when the
                // charge ends.
                float u = t - charge;
                ring += 1650.0 / Rate;
                float zap = hp.Run(noise.Next()) * MathF.Exp(-u * 12f);
                // The 1650 Hz ring moves the noise level between 0.2 and 1, and a sine an octave
                // lower, at 825 Hz, rings beneath it.
                s[i] = zap * (0.6f + 0.4f * MathF.Sin((float)(ring * TwoPi))) + 0.5f * MathF.Sin((float)(ring * 0.5 * TwoPi)) * MathF.Exp(-u * 9f);
            }
        }
        return Finish("ShotRailgun", s, 0.8f);
    }

    /// <summary>A bullet striking armour: a noise hit and the inharmonic ring of a metal plate.</summary>
    public static AudioClip Impact()
    {
        var s = Buffer(0.4f);
        var noise = new Noise(53);
        var lp = new LowPass();
        lp.Set(3500f);
        // The three arrays are read by the same index and must stay equally long. The frequencies
        // are not multiples of the first, which gives the metallic sound, and higher modes fade
        // sooner.
        float[] modes = { 430f, 1187f, 2033f, 3170f };
        float[] decay = { 9f, 14f, 20f, 30f };
        float[] amp = { 0.6f, 0.45f, 0.3f, 0.2f };
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float v = 1.4f * lp.Run(noise.Next()) * MathF.Exp(-t * 40f);
            for (int m = 0; m < modes.Length; m++) v += amp[m] * MathF.Sin(TwoPi * modes[m] * t) * MathF.Exp(-t * decay[m]);
            s[i] = v;
        }
        return Finish("Impact", s);
    }

    /// <summary>A limb torn off: a wrenching screech of metal falling in pitch, a crunch, and crackling sparks.</summary>
    public static AudioClip LimbOff()
    {
        var s = Buffer(0.9f);
        var noise = new Noise(67);
        var lp = new LowPass();
        lp.Set(700f);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            phase += (900f * MathF.Exp(-t * 2.5f) + 120f) / Rate;
            // A 31 Hz tremolo chops the saw into a rasp, and the last factor fades it in over
            // about 17 ms.
            float screech = Saw(phase) * (0.5f + 0.5f * MathF.Sin(TwoPi * 31f * t)) * MathF.Exp(-t * 4f) * MathF.Min(1f, t * 60f);
            float n = noise.Next();
            float crunch = lp.Run(n) * MathF.Exp(-t * 9f) * 2.2f;
            // A second draw decides whether a spark sounds, and n gives its level. Noise spans -1
            // to 1, so passing 0.985 has a chance of about 0.75%, or some 360 sparks a second.
            float spark = noise.Next() > 0.985f ? n * MathF.Exp(-t * 3f) : 0f;
            s[i] = 0.5f * screech + crunch + spark;
        }
        return Finish("LimbOff", s);
    }

    /// <summary>A robot destroyed: an explosion with a long rumble and the whine of its power dying.</summary>
    public static AudioClip RobotDestroyed()
    {
        var s = Buffer(2.2f);
        var noise = new Noise(79);
        var lp = new LowPass();
        var lp2 = new LowPass();
        double boomPhase = 0, whine = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            lp.Set(200f + 3800f * MathF.Exp(-t * 3f));
            lp2.Set(1200f);
            float n = noise.Next();
            float blast = lp.Run(n) * MathF.Exp(-t * 1.8f) * 2.2f;
            boomPhase += (24f + 70f * MathF.Exp(-t * 6f)) / Rate;
            float boom = MathF.Sin((float)(boomPhase * TwoPi)) * MathF.Exp(-t * 2.5f);
            // The whine sinks from 580 Hz towards 60 Hz. It fades in over a quarter of a second,
            // so the blast is heard first.
            whine += (60f + 520f * MathF.Exp(-t * 1.6f)) / Rate;
            float down = lp2.Run(Saw(whine)) * 0.35f * MathF.Min(1f, t * 4f) * MathF.Exp(-t * 1.2f);
            // The threshold rises from 0.988 towards 0.992, so crackles thin out from about 0.6%
            // of samples towards 0.4%.
            float crackle = noise.Next() > 0.992f - 0.004f * MathF.Exp(-t) ? n * MathF.Exp(-t * 1.5f) * 0.8f : 0f;
            s[i] = blast + boom + down + crackle;
        }
        return Finish("RobotDestroyed", s);
    }

    /// <summary>A button: a short, soft tick.</summary>
    public static AudioClip Click()
    {
        var s = Buffer(0.06f);
        var noise = new Noise(97);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            // The lower partial decays more slowly, so the tick ends softer than it begins. The
            // noise is gone after a few milliseconds.
            s[i] = MathF.Sin(TwoPi * 2100f * t) * MathF.Exp(-t * 140f) + 0.6f * MathF.Sin(TwoPi * 1050f * t) * MathF.Exp(-t * 90f)
                   + 0.15f * noise.Next() * MathF.Exp(-t * 600f);
        }
        return Finish("Click", s, 0.6f);
    }
}
