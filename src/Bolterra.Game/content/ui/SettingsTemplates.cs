using System.Numerics;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Bolterra.UI;
using Bolterra.UI.View;
using static Bolterra.UI.UITheme;

namespace Bolterra.Content;

/// <summary>The settings window's template: a dialog over a scrim with a row per switch, each an ON/OFF pair.</summary>
public static class SettingsTemplates
{
    public const string SettingsViewPath = "prefabs/UISettingsView";

    static readonly Vector2 TopLeft = new(0f, 1f);
    static readonly Vector2 TopRight = new(1f, 1f);
    static readonly Vector2 BottomLeft = new(0f, 0f);

    const float DialogWidth = 1040;
    const float RowHeight = 150;
    const float SwitchWidth = 190;

    public static void Install(EngineHost host) => host.Assets.RegisterTemplate(SettingsViewPath, Build);

    static SceneObject Build()
    {
        var root = SceneObject.CreateTemplate("UISettingsView");
        var rt = root.AddComponent<RectTransform>().Stretch();
        var view = root.AddComponent<UISettingsView>();
        var panel = UITemplates.Dialog(rt, new Vector2(DialogWidth, 596));
        var p = panel.Transform;

        var heading = UITemplates.Heading(p, "SETTINGS", "");
        heading.SceneObject.Name = "Title";
        LocalizedText.AttachTo(heading.SceneObject, GameTexts.SettingsTitle);
        LocalizedText.AttachTo(heading.Transform.Parent!.Find("Subtitle")!.SceneObject, GameTexts.SettingsSubtitle);

        var close = UIKit.IconButton("CloseButton", p, "×", ButtonStyle.Secondary, 76);
        close.GetComponent<RectTransform>()!.Place(TopRight, new Vector2(-Spacing.L, -Spacing.L), new Vector2(76, 76), TopRight);
        view._closeButton = close;

        float top = -Spacing.L - 110 - Spacing.M;
        view._soundSwitcher = SwitchRow(p, "Sound", top, GameTexts.SettingsSound, GameTexts.SettingsSoundHint);
        view._musicSwitcher = SwitchRow(p, "Music", top - RowHeight - Spacing.S, GameTexts.SettingsMusic, GameTexts.SettingsMusicHint);

        var hint = UIKit.Label("EscHint", p, "Esc to close", TextSize.Small, Palette.TextMuted, TextAnchor.MiddleLeft);
        hint.RectTransform.Place(BottomLeft, new Vector2(Spacing.L, Spacing.M + 4), new Vector2(500, 36), BottomLeft);
        LocalizedText.AttachTo(hint.SceneObject, GameTexts.SettingsEscHint);
        return root;
    }

    /// <summary>A card with the setting's name and a line on what it covers, and its switcher at the right.</summary>
    static UISwitcher SwitchRow(Transform panel, string name, float y, string titleKey, string hintKey)
    {
        var card = UIKit.Panel(name + "Row", panel, PanelStyle.Card);
        card.RaycastTarget = false;
        card.RectTransform.Place(TopLeft, new Vector2(Spacing.L, y), new Vector2(DialogWidth - 2 * Spacing.L, RowHeight), TopLeft);
        var c = card.Transform;
        UIKit.AccentBar("Bar", c, 6, 64).RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(Spacing.M, 0), new Vector2(6, 64), new Vector2(0f, 0.5f));
        var title = UIKit.Label("Title", c, "", TextSize.Subheading, Palette.Text, TextAnchor.LowerLeft, bold: true);
        title.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(56, 4), new Vector2(480, 48), new Vector2(0f, 0f));
        LocalizedText.AttachTo(title.SceneObject, titleKey);
        var hint = UIKit.Label("Hint", c, "", TextSize.Small, Palette.TextSecondary, TextAnchor.UpperLeft);
        hint.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(56, -6), new Vector2(480, 36), new Vector2(0f, 1f));
        LocalizedText.AttachTo(hint.SceneObject, hintKey);

        var group = UIKit.Element(name + "Switcher", c);
        group.Place(new Vector2(1f, 0.5f), new Vector2(-Spacing.M, 0), new Vector2(2 * SwitchWidth + Spacing.XS, Shape.ButtonHeight), new Vector2(1f, 0.5f));
        var switcher = group.SceneObject.AddComponent<UISwitcher>();
        switcher._stateButtons.Add(Position(group.Transform, name + "OnButton", "ON", GameTexts.SettingsOn, 0));
        switcher._stateButtons.Add(Position(group.Transform, name + "OffButton", "OFF", GameTexts.SettingsOff, 1));
        return switcher;
    }

    /// <summary>One position of a switcher: a kit button with a radio mark that fills while it is the chosen one.</summary>
    static UISwitcherButton Position(Transform group, string name, string caption, string key, int index)
    {
        var b = UIKit.Button(name, group, caption, ButtonStyle.Secondary, new Vector2(SwitchWidth, Shape.ButtonHeight));
        b.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(index * (SwitchWidth + Spacing.XS), 0), new Vector2(SwitchWidth, Shape.ButtonHeight), new Vector2(0f, 0.5f));
        var label = b.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
        label.RectTransform.Stretch(56, Shape.ButtonLip, Spacing.S, 0);
        LocalizedText.AttachTo(label.SceneObject, key);

        var mark = UIKit.Element("Mark", b.Transform).Place(new Vector2(0f, 0.5f), new Vector2(Spacing.M, Shape.ButtonLip / 2), new Vector2(28, 28), new Vector2(0f, 0.5f));
        var markImage = mark.SceneObject.AddComponent<Image>();
        markImage.RaycastTarget = false;

        var state = b.SceneObject.AddComponent<UISwitcherButton>();
        state._button = b;
        state._text = label;
        state._image = markImage;
        state._activeSprite = UISprite.Circle(56, Palette.TextOnAccent, "radio-on");
        state._normalSprite = UISprite.Ring(56, 7, Palette.TextMuted, "radio-off");
        markImage.Sprite = state._normalSprite;

        var look = b.SceneObject.AddComponent<SwitcherButtonLook>();
        look.Target = state;
        look.Face = b.TargetGraphic as Image;
        look.Lip = b.GetComponent<Image>();
        look.Label = label;
        return state;
    }
}
