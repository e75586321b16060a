using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using static Bolterra.UI.UITheme;

namespace Bolterra.UI;

/// <summary>Greys a kit button out while it cannot be pressed: a flat grey face and a muted caption, so a locked
/// choice never reads as an active one in its own colour.</summary>
public sealed class DisabledLook : Behaviour
{
    public Button? Button;
    public Image? Face;
    public Image? Lip;
    public Text? Label;
    Color _face, _edge, _lip, _label;
    bool _captured;
    bool _greyed;

    protected override void Start() => Apply();
    protected override void LateUpdate() => Apply();

    void Apply()
    {
        if (Button == null || Face == null) return;
        if (!_captured)
        {
            _face = Face.Color;
            _edge = Face.OutlineColor;
            _lip = Lip?.Color ?? Color.Clear;
            _label = Label?.Color ?? Color.White;
            _captured = true;
        }
        bool grey = !Button.IsInteractable();
        if (grey == _greyed) return;
        _greyed = grey;
        Face.Color = grey ? Palette.Disabled : _face;
        Face.OutlineColor = grey ? Palette.Divider : _edge;
        if (Lip != null) Lip.Color = grey ? Palette.NeutralDeep : _lip;
        if (Label != null) Label.Color = grey ? Palette.TextMuted : _label;
    }

    /// <summary>The colours to show when the button can be pressed again (a caller recoloured it).</summary>
    public void Recapture() { _captured = false; _greyed = false; }
}
