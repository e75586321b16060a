/*
 * Raises the same AssetFormatException from four places that game code can run in, and expects
 * each to quit the host with exit code 3. The theory's string picks the place, the switch plants
 * the fault there, and the shared tail runs the host and checks the result. The host has to stop
 * by itself, since nothing here requests a quit.
 */
using System.Collections;
using System.Numerics;
using Bolterra.Engine.Assets;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Timing;
using Bolterra.Engine.UI;

namespace Bolterra.Engine.Tests.Core;

/// <summary>Broken game data found inside a click handler, a tween or a routine ends the run with exit code 3, as
/// the same error raised in an update does, instead of leaving the game half-built.</summary>
public class BrokenDataPathTests
{
    sealed class Host : Behaviour
    {
        public static IEnumerator Waits(Func<bool> until) { yield return new WaitUntil(until); }
    }

    static Exception Broken() => new AssetFormatException("configs/Broken.json", 4, "field \"_x\" is 9; it may be from 1 to 3");

    /// <summary>
    /// These strings must match the switch labels in the test; a name without a label falls through
    /// to the default case, the routine's step.
    /// </summary>
    public static TheoryData<string> Places() => new() { "a click handler", "a tween's completion", "a routine's wait condition", "a routine's step" };

    [Theory]
    [MemberData(nameof(Places))]
    public void Broken_data_raised_there_takes_the_broken_data_exit(string where)
    {
        using var w = new TestWorld();
        var o = new SceneObject("o");
        var host = o.AddComponent<Host>();
        w.Host.Step();
        switch (where)
        {
            case "a click handler":
                var click = new UIEvent();
                click.AddListener(() => throw Broken());
                // Runs outside any host frame and without a catch, so an exception leaving Invoke
                // would fail the test here.
                click.Invoke();
                break;
            case "a tween's completion":
                // The tween lasts 0.05 s, so it completes well inside the 0.5 s run below.
                Tween.Move(o.Transform, Vector3.One, 0.05f).OnComplete(() => throw Broken());
                break;
            case "a routine's wait condition":
                host.StartRoutine(Host.Waits(() => throw Broken()));
                break;
            default:
                host.StartRoutine(Steps());
                break;
        }
        w.Host.RunFor(0.5);
        Assert.True(w.Host.HasQuit, $"the run went on after broken data in {where}");
        Assert.Equal(3, w.Host.ExitCode);
        Assert.Contains("configs/Broken.json:4", w.Host.BrokenData);

        static IEnumerator Steps()
        {
            // Yielding first puts the throw in a later resumption of the routine instead of in its
            // first step.
            yield return null;
            throw Broken();
        }
    }
}
