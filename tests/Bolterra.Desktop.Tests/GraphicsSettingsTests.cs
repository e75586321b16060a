using Bolterra.Desktop.Rendering;
using Bolterra.Desktop.Window;
using Bolterra.Engine.Platform;

namespace Bolterra.Desktop.Tests;

/// <summary>How the 3D pass's quality and render scale are chosen, the automatic scale's control, and the one colour
/// rounding every pass shares.</summary>
public class GraphicsSettingsTests
{
    const string Software = "llvmpipe (LLVM 15.0.6, 256 bits)";
    const string Gpu = "NVIDIA GeForce RTX 3060/PCIe/SSE2";

    [Theory]
    // command line, preference quality, preference scale, GL renderer -> quality, scale, warned
    [InlineData("low", "high", null, Gpu, RenderQuality.Low, 0f, false)]
    [InlineData(null, "medium", null, Gpu, RenderQuality.Medium, 0f, false)]
    [InlineData(null, " High ", null, Software, RenderQuality.High, 0f, false)]
    [InlineData(null, null, null, Software, GraphicsQuality.SoftwareQuality, 0f, false)]
    [InlineData(null, "auto", null, Gpu, RenderQuality.High, 0f, false)]
    [InlineData(null, null, null, null, RenderQuality.High, 0f, false)]
    [InlineData(null, "ultra", null, Software, GraphicsQuality.SoftwareQuality, 0f, true)]
    [InlineData(null, null, 0.75f, Gpu, RenderQuality.High, 0.75f, false)]
    [InlineData("high", null, 0f, Gpu, RenderQuality.High, 0f, false)]
    [InlineData(null, null, 0.2f, Gpu, RenderQuality.High, 0f, true)]
    [InlineData(null, null, 3f, Gpu, RenderQuality.High, 0f, true)]
    public void Command_line_then_preference_then_the_machine_decide(string? commandLine, string? prefQuality, float? prefScale,
        string? renderer, RenderQuality quality, float scale, bool warned)
    {
        var prefs = new PreferenceStore(null);
        if (prefQuality != null) prefs.Set(GraphicsQuality.QualityKey, prefQuality);
        if (prefScale != null) prefs.Set(GraphicsQuality.RenderScaleKey, prefScale.Value);
        var warnings = new List<string>();
        RenderQuality? asked = commandLine == null ? null : Enum.Parse<RenderQuality>(commandLine, true);
        var choice = GraphicsQuality.Resolve(asked, prefs, renderer, warnings.Add);
        Assert.Equal((quality, scale), (choice.Quality, choice.RenderScale));
        Assert.Equal(warned, warnings.Count > 0);
        Assert.False(string.IsNullOrEmpty(choice.Reason));
    }

    [Theory]
    [InlineData(Software, true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData(Gpu, false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Software_renderers_are_told_by_name(string? renderer, bool software) =>
        Assert.Equal(software, GraphicsQuality.IsSoftware(renderer));

    static float Run(DynamicRenderScale d, double frameMs, double seconds, double budgetMs = 1000.0 / 60)
    {
        for (double t = 0; t < seconds; t += frameMs / 1000) d.Update(frameMs / 1000, budgetMs / 1000);
        return d.Scale;
    }

    [Fact]
    public void The_automatic_scale_drops_when_frames_run_long_and_climbs_back_with_room()
    {
        var d = new DynamicRenderScale();
        Assert.Equal(DynamicRenderScale.Max, d.Scale);
        // Twice the budget: down to the floor within a few seconds, never below it.
        Assert.Equal(DynamicRenderScale.Min, Run(d, 33, 5));
        // A frame on budget while at the floor: it stays (no room seen) for the first moment...
        Assert.Equal(DynamicRenderScale.Min, Run(d, 16.6, 1));
        // ...plenty of room: back to full resolution.
        Assert.Equal(DynamicRenderScale.Max, Run(d, 5, 5));
    }

    [Fact]
    public void Under_vsync_it_probes_upwards_and_backs_off_from_a_step_that_costs_too_much()
    {
        var d = new DynamicRenderScale();
        Run(d, 33, 5);
        float low = d.Scale;
        // Frames pinned to the budget (vsync hides any room): a probe step up comes after a while.
        float probed = Run(d, 1000.0 / 60, 3);
        Assert.True(probed > low, $"no probe: {low} -> {probed}");
        // The probed step costs too much: back down.
        float after = Run(d, 25, 1.5);
        Assert.True(after < probed, $"kept a step that ran long: {probed} -> {after}");
    }

    [Fact]
    public void Stalls_and_nonsense_frame_times_do_not_throw_the_scale()
    {
        var d = new DynamicRenderScale();
        d.Update(double.NaN, 1 / 60.0);
        d.Update(-1, 1 / 60.0);
        d.Update(0.01, 0);
        Assert.Equal(DynamicRenderScale.Max, d.Scale);
        // One long stall (a load) among fast frames does not drop it.
        Run(d, 5, 1);
        d.Update(2.0, 1 / 60.0);
        Assert.Equal(DynamicRenderScale.Max, Run(d, 5, 1));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(0.5f, 128)]
    [InlineData(2.5f / 255f, 3)]   // half up, where banker's rounding gave 2
    [InlineData(-0.3f, 0)]
    [InlineData(7f, 255)]
    [InlineData(float.NaN, 0)]
    public void One_rounding_for_every_colour(float value, byte expected) => Assert.Equal(expected, ColorBytes.ToByte(value));
}
