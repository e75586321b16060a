using System.Numerics;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Bolterra.UI;
using static Bolterra.UI.UITheme;

namespace Bolterra.Versus;

/// <summary>A plate over the fight while a network fight waits for the other game: what it waits for and, while the
/// connection is lost, how long until the fight ends. It never takes the pointer.</summary>
public sealed class VersusWaitBanner : Behaviour
{
    public const string WaitingTitle = "WAITING FOR THE OTHER PLAYER";
    public const string LostTitle = "CONNECTION LOST";
    /// <summary>Frames held in a row before the plate shows: a frame or two of waiting is normal and must not flicker.</summary>
    public const int ShowAfterHeldFrames = 12;

    public Text? _title;
    public Text? _detail;

    public bool Shown => SceneObject.ActiveSelf;
    public string Title => _title?.Value ?? "";
    public string Detail => _detail?.Value ?? "";

    /// <summary>The plate's title and line for the wait as it stands.</summary>
    public static (string Title, string Detail) TextFor(VersusPhase phase, bool remotePaused, double reconnectSecondsLeft)
    {
        if (phase == VersusPhase.Reconnecting)
        {
            int left = Math.Max(0, (int)Math.Ceiling(reconnectSecondsLeft));
            return (LostTitle, $"Waiting for it to come back: the fight ends in {left} s.");
        }
        if (remotePaused) return (WaitingTitle, "They paused the fight.");
        return (WaitingTitle, "Their game is catching up; the fight goes on at once.");
    }

    public void Show(string title, string detail)
    {
        if (_title != null && _title.Value != title) _title.Value = title;
        if (_detail != null && _detail.Value != detail) _detail.Value = detail;
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
    }

    public void Hide()
    {
        if (SceneObject.ActiveSelf) SceneObject.SetActive(false);
    }

    /// <summary>Builds the plate, hidden, under <paramref name="parent"/> (the fight's view), in the upper middle.</summary>
    public static VersusWaitBanner Create(Transform parent)
    {
        var plate = UIKit.Panel("VersusWait", parent, PanelStyle.Window);
        plate.Color = Palette.Panel.WithAlpha(0.92f);
        plate.RaycastTarget = false;
        plate.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 170), new Vector2(1120, 170));
        var banner = plate.SceneObject.AddComponent<VersusWaitBanner>();
        var title = UIKit.Label("Title", plate.Transform, WaitingTitle, TextSize.Heading, Palette.Warning, TextAnchor.MiddleCenter, bold: true, TextOverflow.Shrink);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -Spacing.M), new Vector2(1120 - 2 * Spacing.L, 60), new Vector2(0.5f, 1f));
        var detail = UIKit.Label("Detail", plate.Transform, "", TextSize.Body, Palette.Text, TextAnchor.MiddleCenter, overflow: TextOverflow.Shrink);
        detail.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, Spacing.M), new Vector2(1120 - 2 * Spacing.L, 44), new Vector2(0.5f, 0f));
        banner._title = title;
        banner._detail = detail;
        plate.SceneObject.SetActive(false);
        return banner;
    }
}
