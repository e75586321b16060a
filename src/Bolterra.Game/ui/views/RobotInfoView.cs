/*
 * Fills a robot's card from its config: Setup checks that the config has data for the body parts
 * it sums, then writes each figure through Number and Set.
 */
using System.Globalization;
using Bolterra.Configs;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Bolterra.Engine.Ragdoll;
using Bolterra.UI.Model;
using Common.View;

namespace Bolterra.UI.View;

/// <summary>The figures of the chosen robot.</summary>
public sealed class RobotInfoView : Behaviour
{
    public Text? _robotName;
    public Text? _robotMass;
    public Text? _robotHealth;
    public Text? _headDurability;
    public Text? _legsDurability;
    public Text? _armDurability;
    public Text? _rarityName;
    public Image? _rarityImage;

    /// <summary>
    /// Must list each part that Setup's sums read; a part used there but not named here would get
    /// past the check.
    /// </summary>
    static readonly BodyPartId[] Required =
    {
        BodyPartId.Head, BodyPartId.LeftHip, BodyPartId.RightHip, BodyPartId.LeftKnee, BodyPartId.RightKnee,
        BodyPartId.LeftElbow, BodyPartId.LeftShoulder,
    };

    public void Setup(ConsumableRobotConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var data = config.GetData();
        // Runs before the first label is written, so a config lacking a part throws and leaves the
        // card's old figures whole.
        foreach (var part in Required)
            if (!data.ContainsKey(part))
                throw new InvalidOperationException($"The robot \"{config.Uid}\" has no health for its {part}.");
        float H(BodyPartId id) => data[id].health;
        Set(_robotName, RichText.Escape(config.RobotName ?? ""));
        Set(_robotMass, Number(config.Mass));
        Set(_robotHealth, Number(config.BaseHealth));
        Set(_headDurability, Number(H(BodyPartId.Head)));
        // Both hips and both knees count: hips of 50 and knees of 30 show as 160.
        Set(_legsDurability, Number(H(BodyPartId.LeftHip) + H(BodyPartId.RightHip) + H(BodyPartId.LeftKnee) + H(BodyPartId.RightKnee)));
        // One arm, the left: both arms are alike.
        Set(_armDurability, Number(H(BodyPartId.LeftElbow) + H(BodyPartId.LeftShoulder)));
    }

    /// <summary>
    /// The invariant culture keeps the decimal point whatever the player's locale: 12.5f gives
    /// "12.5".
    /// </summary>
    internal static string Number(float value) => value.ToString("G", CultureInfo.InvariantCulture);

    internal static void Set(Text? label, string value)
    {
        if (label != null) label.Value = value;
    }
}
