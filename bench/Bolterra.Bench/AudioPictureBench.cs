/*
 * Draws one game clip as a spectrogram above a strip of level bars. Run mixes the clip to mono and
 * fills the image column by column, each from its own 2048-sample window, with one filter per
 * frequency band and then an RMS value for the bar. It returns 2 for bad arguments or an unknown
 * clip, 1 if the export fails and 0 otherwise.
 */
using Bolterra.Content.Audio;
using Bolterra.Engine.Audio;
using Raylib_cs;

namespace Bolterra.Bench;

/// <summary>A picture of a clip: a spectrogram (log frequency, 40 Hz to 12 kHz, bottom to top) over its level
/// envelope, written as a PNG — a way to look at the synthesized sounds' structure.</summary>
public sealed class AudioPictureBench : IBench
{
    public string Name => "audio-picture";
    public string Description => "PNG spectrogram of a game clip: audio-picture audio/MusicMenu out.png [width]";

    public int Run(string[] args)
    {
        if (args.Length < 2) { Console.Error.WriteLine("usage: audio-picture CLIP-PATH OUT.png [width]"); return 2; }
        var clip = GameClips.Get(args[0]);
        if (clip == null) { Console.Error.WriteLine($"no clip {args[0]}"); return 2; }
        int width = args.Length > 2 && int.TryParse(args[2], out var w) ? w : 1600;
        const int height = 400, bands = 300, envelope = 80;
        var mono = new float[clip.Frames];
        var s = clip.ToFloatSamples();
        for (int i = 0; i < clip.Frames; i++)
            mono[i] = clip.Channels == 1 ? s[i] : 0.5f * (s[i * 2] + s[i * 2 + 1]);

        var image = Raylib.GenImageColor(width, height + envelope, Color.Black);
        const int window = 2048;
        // Equal steps in the exponent give equal frequency ratios: band 0 is 40 Hz, band 299 is 12
        // kHz.
        var freqs = Enumerable.Range(0, bands).Select(b => 40.0 * Math.Pow(12000.0 / 40.0, b / (double)(bands - 1))).ToArray();
        for (int x = 0; x < width; x++)
        {
            // The product is taken as long because a minute at 48 kHz times 1599 columns exceeds
            // the int range.
            int centre = (int)((long)x * clip.Frames / width);
            // Keeps the window inside the clip; one shorter than 2048 frames starts at 0 and the
            // loops stop at its end.
            int start = Math.Clamp(centre - window / 2, 0, Math.Max(0, clip.Frames - window));
            double rms = 0;
            for (int b = 0; b < bands; b++)
            {
                // One Goertzel filter per band over a Hann window.
                double k = 2 * Math.Cos(2 * Math.PI * freqs[b] / clip.Frequency), s1 = 0, s2 = 0;
                for (int i = 0; i < window && start + i < mono.Length; i++)
                {
                    double hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (window - 1));
                    double v = mono[start + i] * hann + k * s1 - s2;
                    // s2 must take the old s1 before s1 is overwritten.
                    s2 = s1; s1 = v;
                }
                double power = s1 * s1 + s2 * s2 - k * s1 * s2;
                double db = 10 * Math.Log10(power + 1e-12);
                // Maps -10 dB to 0 and 60 dB to 1, so 25 dB lands at 0.5.
                float t = (float)Math.Clamp((db + 10) / 70, 0, 1);
                var c = new Color((int)(255 * Math.Min(1, t * 2)), (int)(255 * Math.Clamp(t * 2 - 0.6, 0, 1)), (int)(255 * Math.Clamp(1 - t * 3, 0, 1) * t * 3), 255);
                Raylib.ImageDrawPixel(ref image, x, height - 1 - b * height / bands, c);
                // 300 bands over 400 rows skip some rows: band 2 lands on 397 and band 3 on 395,
                // so this second pixel fills 396.
                Raylib.ImageDrawPixel(ref image, x, Math.Max(0, height - 2 - b * height / bands), c);
            }
            for (int i = 0; i < window && start + i < mono.Length; i++) rms += mono[start + i] * mono[start + i];
            rms = Math.Sqrt(rms / window);
            // The bar covers -50 to 0 dB in 76 pixels: an RMS of 0.1 is -20 dB, or 45 pixels.
            int bar = (int)(Math.Clamp((20 * Math.Log10(rms + 1e-9) + 50) / 50, 0, 1) * (envelope - 4));
            for (int y = 0; y < bar; y++) Raylib.ImageDrawPixel(ref image, x, height + envelope - 1 - y, new Color(90, 200, 120, 255));
        }
        bool ok = Raylib.ExportImage(image, Path.GetFullPath(args[1]));
        // The image is native memory, which the garbage collector does not free.
        Raylib.UnloadImage(image);
        Console.WriteLine(ok ? $"{args[0]}: {clip.Length:F2} s written to {args[1]}" : "could not write the picture");
        return ok ? 0 : 1;
    }
}
